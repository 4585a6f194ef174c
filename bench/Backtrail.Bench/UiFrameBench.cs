/*
 * Builds a fixed menu in a headless host, feeds it an unchanging pointer and measures time and
 * allocations over 300 frames. A frame here is a host step, which runs input and layout, followed
 * by building the draw list. The first 30 frames go unmeasured, and the same list object is reused
 * throughout so that its buffers have already grown when counting starts.
 */
using System.Diagnostics;
using Backtrail.Platform;
using Backtrail.Platform.UiInternal;

namespace Backtrail.Bench;

/// <summary>UI cost per frame for a busy menu: a scrolling list of 60 rows (button, two texts each, laid out
/// by a group with a size fitter) beside 20 buttons, with the mouse hovering: input, layout and the draw list.</summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "ui-frame";

    /// <summary>
    /// Gives the same answers each frame: one pointer at a fixed spot, no wheel movement, no keys
    /// and no text. The list therefore never scrolls while it is measured.
    /// </summary>
    sealed class Hover : IUiInput
    {
        public Vector2 ScreenSize => new(1280, 720);
        public void GetPointers(List<UiPointerSample> into) => into.Add(new UiPointerSample(0, new Vector2(700, 400), false));
        public Vector2 Wheel => Vector2.Zero;
        public bool KeyPressed(UiKey key) => false;
        public string TypedText => "";
        public void FrameDone() { }
    }

    static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        // Naming RectTransform in the constructor makes it the object's Transform, which the cast
        // depends on.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var ui = UiSystem.Current;
        ui.Input = new Hover();
        var root = new GameObject("canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        for (int i = 0; i < 20; i++)
        {
            // Steps of 50 with a height of 60 make neighbours overlap by 10; the column runs from
            // y = 480 down to -470.
            var b = Rect("b" + i, root, new Vector2(300, 60), new Vector2(-700, 480 - i * 50));
            b.GameObject.AddComponent<Image>().CornerRadius = 8;
            b.GameObject.AddComponent<Button>();
            Rect("t", b, new Vector2(280, 50), Vector2.Zero).GameObject.AddComponent<Text>().Value = "Button " + i;
        }
        var view = Rect("view", root, new Vector2(600, 900), new Vector2(300, 0));
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // The height starts at 0 because the size fitter below sets it from the rows: 60 x 90 plus
        // 59 gaps of 8 makes 5872, far more than the view's 900.
        var content = Rect("content", view, new Vector2(600, 0), Vector2.Zero);
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 8;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 60; i++)
        {
            // The position is only a start value, as the layout group places the rows.
            var row = Rect("row" + i, content, new Vector2(600, 90), Vector2.Zero);
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>();
            Rect("name", row, new Vector2(400, 40), new Vector2(-80, 15)).GameObject.AddComponent<Text>().Value = "<b>Vehicle</b> number " + i;
            Rect("price", row, new Vector2(150, 40), new Vector2(200, -15)).GameObject.AddComponent<Text>().Value = "$" + (i * 1250);
        }
        var list = new UiDrawList();
        for (int f = 0; f < 30; f++) // warm up: layouts, text and the draw list's buffers
        {
            host.Step();
            ui.BuildDrawList(list);
        }
        // Switched on after the warm-up and off right after the last reading, so it covers just
        // the measured frames.
        AllocationTypes.Counting = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int frames = 300;
        long stepBytes = 0; // the frame itself (input and layout) apart from building the draw list
        for (int f = 0; f < frames; f++)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // Only the step is bracketed here; what remains of the total is put down to the draw
            // list. With 1000 bytes in all and 300 in the steps, 700 belong to the list.
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - at;
            ui.BuildDrawList(list);
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationTypes.Counting = false;
        // The byte figures use integer division, so fewer than 300 bytes over the whole run print
        // as 0 per frame.
        Console.WriteLine($"{frames} frames: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {allocated / frames} bytes allocated/frame ({stepBytes / frames} in the step, {(allocated - stepBytes) / frames} in the draw list), {list.Vertices.Count} vertices, {list.Commands.Count} commands");
    }
}
