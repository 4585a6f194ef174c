// The drawing library lives on one thread with one window: render tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
