/*
 * Tests the virtual buttons and axes that widgets write and other code reads. Three small
 * components with execution orders 0, 10 and 20 place a write before or after the read within one
 * frame, which shows that the down and up reports do not depend on update order. The remaining
 * tests cover the sum with the keyboard axis, registration by name, and state that belongs to one
 * host.
 */
namespace Backtrail.Platform.Tests.Devices;



public class VirtualInputTests
{
    /// <summary>Presses a virtual button from its Update, before or after a reader in the update order.</summary>
    [ExecutionOrder(0)]
    sealed class EarlyWidget : Component
    {
        /// <summary>
        /// One-shot requests: a test sets a flag between steps, and the next Update acts on it and
        /// clears it, so a press is sent once and not every frame.
        /// </summary>
        public bool PressNow, ReleaseNow;
        protected override void Update()
        {
            if (PressNow) { VirtualInput.SetButtonDown("Horn"); PressNow = false; }
            if (ReleaseNow) { VirtualInput.SetButtonUp("Horn"); ReleaseNow = false; }
        }
    }

    [ExecutionOrder(10)]
    sealed class Reader : Component
    {
        /// <summary>
        /// Gets one entry a frame, in frame order. The tests clear it or skip entries to line it up
        /// with the steps they check.
        /// </summary>
        public readonly List<(bool Down, bool Held, bool Up)> Seen = [];
        protected override void Update() => Seen.Add((VirtualInput.GetButtonDown("Horn"), VirtualInput.GetButton("Horn"), VirtualInput.GetButtonUp("Horn")));
    }

    [ExecutionOrder(20)]
    sealed class LateWidget : Component
    {
        public bool PressNow;
        protected override void Update()
        {
            if (PressNow) { VirtualInput.SetButtonDown("Horn"); PressNow = false; }
        }
    }

    [Fact]
    public void A_press_in_one_frame_is_down_throughout_the_next_whatever_the_update_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("ui");
        var early = go.AddComponent<EarlyWidget>();
        var reader = go.AddComponent<Reader>();
        var late = go.AddComponent<LateWidget>();
        // Adds one entry from before the press, which Skip(1) drops below.
        host.Step(1);

        early.PressNow = true;
        host.Step(3);
        // Frame of the press: held but not yet "down"; next frame: down; after that: only held.
        Assert.Equal([(false, true, false), (true, true, false), (false, true, false)], reader.Seen.Skip(1).ToArray());

        reader.Seen.Clear();
        // Held turns false in the release frame itself, because the widget runs before the reader,
        // but the up report waits for the next frame.
        early.ReleaseNow = true;
        host.Step(2);
        Assert.Equal([(false, false, false), (false, false, true)], reader.Seen.ToArray());

        // Pressed after the reader ran: the reader sees it as down in the next frame all the same.
        reader.Seen.Clear();
        late.PressNow = true;
        host.Step(2);
        Assert.Equal([(false, false, false), (true, true, false)], reader.Seen.ToArray());
    }

    [Fact]
    public void Touch_axis_is_added_to_the_keyboard_axis_of_the_same_name()
    {
        using var host = new HeadlessHost();
        var src = new ScriptedInput();
        Input.Source = src;
        var wheel = VirtualInput.RegisterAxis(new VirtualAxis("Horizontal"));
        // Set once and kept: the axis still reads 0.25 after the 60 frames that follow.
        wheel.Update(0.25f);
        src.Press(KeyCode.D);
        host.Step(20);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.25f, VirtualInput.GetAxis("Horizontal"));
        // The combined value is a plain sum with no clamp to 1: 1 + 0.25 = 1.25.
        Assert.Equal(1.25f, VirtualInput.GetAxisCombined("Horizontal"), 4);
        src.Release(KeyCode.D);
        // The smoothed key axis needs 20 frames to fall from 1 to 0, so after 40 only the touch
        // part is left.
        host.Step(40);
        Assert.Equal(0.25f, VirtualInput.GetAxisCombined("Horizontal"), 4);
    }

    [Fact]
    public void A_name_is_registered_once_and_unknown_names_read_nothing()
    {
        using var host = new HeadlessHost();
        var first = VirtualInput.RegisterAxis(new VirtualAxis("Vertical"));
        // A second registration under a taken name logs an error and hands back the first object,
        // so both callers share one axis.
        var again = VirtualInput.RegisterAxis(new VirtualAxis("Vertical"));
        Assert.Same(first, again);
        Assert.True(host.Log.Contains(LogLevel.Error, "There is already a virtual axis named Vertical registered."));
        var b1 = VirtualInput.RegisterButton(new VirtualButton("Ebrake"));
        Assert.Same(b1, VirtualInput.RegisterButton(new VirtualButton("Ebrake")));
        Assert.Equal(0f, VirtualInput.GetAxis("Nothing"));
        Assert.False(VirtualInput.GetButton("Nothing"));
        Assert.False(VirtualInput.GetButtonDown("Nothing"));

        // An axis that was not registered beforehand can be set by name and then read back.
        VirtualInput.SetAxis("Drag X", 3f);
        Assert.Equal(3f, VirtualInput.GetAxis("Drag X"));
        first.Remove();
        Assert.False(VirtualInput.AxisExists("Vertical"));
    }

    [Fact]
    public void Worlds_have_their_own_virtual_input()
    {
        using (var a = new HeadlessHost())
        {
            VirtualInput.SetAxis("Horizontal", 1f);
        }
        // The first host is disposed by now, and the 1 written in it must not carry over into this
        // one.
        using var b = new HeadlessHost();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
    }
}
