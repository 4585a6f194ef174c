/*
 * Drives the mud stamp tools through the editor's methods and simulated finger gestures, then
 * compares the stamp data with its indicator in the scene. The constructor sets the two tints and
 * enters the mud step, which the tests rely on. Adding a stamp also selects it, and the sizing,
 * moving, removing and changing calls act on the selected stamp, so tests that want another one
 * call SelectMudStamp first. The stamp list, the selected index and the children of the mud
 * container have to stay in agreement throughout.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>Mud stamps: adding, keeping apart, moving, sizing, selecting and removing them.</summary>
public sealed class EditorMudToolsTests : EditorToolsWorld
{
    /// <summary>
    /// Two clearly different colours, so an indicator's tint alone tells whether its stamp is
    /// selected.
    /// </summary>
    static readonly Color Selected = new(1f, 0f, 0f, 1f), Deselected = new(0f, 0f, 1f, 1f);

    public EditorMudToolsTests()
    {
        Editor.selectedMudStampColor = Selected;
        Editor.deselectedMudStampColor = Deselected;
        Editor.ChangeLevelCreationStep(LevelCreationStep.AddingMud);
    }

    Vector3 Ground(float x, float z) => new(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z);

    /// <summary>
    /// Searches inactive children too, so a hidden indicator can still be read.
    /// </summary>
    static Color Tint(MudStamp m) => m.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)!.Material!.Color;

    [Fact]
    public void AStampOnTopOfAnotherIsPushedClearAndAFourthIsNotAdded()
    {
        // Right on top of the first, or overlapping it: pushed out until the bounding circles touch.
        foreach (float x in new[] { 100f, 110f })
        {
            // Empties the list left by the previous round, so that indexes 0 and 1 are this
            // round's stamps.
            Editor.RemoveAllMudStamps();
            Editor.AddMudStamp(Ground(100f, 100f));
            Editor.AddMudStamp(Ground(x, 100f));
            var (a, b) = (Editor.mudStamps[0], Editor.mudStamps[1]);
            // The half-size is 20, so the circle through a stamp's corners has a radius of 20
            // times the root of 2, about 28.28. Two touching circles put the centres about 56.57
            // apart.
            Assert.Equal(2f * 20f * MathF.Sqrt(2f), Vec3.Distance(a.stampPosition, b.stampPosition), 2);
            Assert.Equal(b.stampIndicator!.Transform.Position, b.stampPosition);
            // The height belongs to the place the stamp was pushed to, not to the point that was
            // asked for.
            Assert.Equal(Terrain.SampleHeight(b.stampPosition), b.stampPosition.Y);
            Assert.Equal(1, Editor.selectedMudStampID);
            Assert.Equal(MudStampState.Selected, Editor.mudStampState);
        }

        Editor.AddMudStamp(Ground(30f, 30f));
        // The one before filled the third and last place. This one must add neither a list entry
        // nor an indicator, and the selection stays on index 2.
        Editor.AddMudStamp(Ground(170f, 170f));
        Assert.Equal(3, Editor.mudStamps.Count);
        Assert.Equal(3, LevelEditorTools.MudStampsParent.ChildCount);
        Assert.Equal(2, Editor.selectedMudStampID);
    }

    [Fact]
    public void SelectingTintsTheChosenIndicatorAndAnIndexOutOfTheListSelectsNone()
    {
        foreach (float x in new[] { 40f, 100f, 160f }) Editor.AddMudStamp(Ground(x, 100f));
        Editor.SelectMudStamp(1);
        Assert.Equal(new[] { Deselected, Selected, Deselected }, Editor.mudStamps.Select(Tint));
        Assert.Same(Editor.mudStamps[1], Editor.SelectedMudStamp);

        // One just past the end, a negative other than -1, and one far outside. Each must give -1,
        // not the number passed in.
        foreach (int bad in new[] { 3, -2, 99 })
        {
            Editor.SelectMudStamp(bad);
            Assert.Equal(-1, Editor.selectedMudStampID);
            Assert.Null(Editor.SelectedMudStamp);
            Assert.Equal(MudStampState.NotSelected, Editor.mudStampState);
            Assert.All(Editor.mudStamps, m => Assert.Equal(Deselected, Tint(m)));
        }
    }

    [Fact]
    public void RemovingAStampMovesTheLaterOnesDownAndRemovingAllLeavesNoIndicator()
    {
        foreach (float x in new[] { 40f, 100f, 160f }) Editor.AddMudStamp(Ground(x, 100f));
        // References kept from before the removal, to show that the same stamps move down in
        // order.
        var (second, third) = (Editor.mudStamps[1], Editor.mudStamps[2]);
        var firstIndicator = Editor.mudStamps[0].stampIndicator!;
        Editor.SelectMudStamp(0);
        Editor.RemoveMudStamp();
        Assert.Equal(new[] { second, third }, Editor.mudStamps);
        Assert.False(firstIndicator.IsAlive());
        Assert.Equal(-1, Editor.selectedMudStampID);
        Editor.RemoveMudStamp(); // nothing selected: nothing removed
        Assert.Equal(2, Editor.mudStamps.Count);

        var container = LevelEditorTools.MudStampsParent.GameObject;
        Editor.RemoveAllMudStamps();
        Assert.Empty(Editor.mudStamps);
        // Removing them all destroys the container as well. Code must ask for MudStampsParent
        // again afterwards and not hold on to the old object, since the next stamp gets a new one.
        Assert.False(container.IsAlive());
        Editor.AddMudStamp(Ground(100f, 100f));
        var again = LevelEditorTools.MudStampsParent.GameObject;
        Assert.NotSame(container, again);
        Assert.Equal(1, again.Transform.ChildCount);
    }

    [Fact]
    public void SizingTurnsTheStampAndKeepsItWithinTheEditorsSizes()
    {
        Editor.AddMudStamp(Ground(100f, 100f));
        var m = Editor.mudStamps[0];
        // The reference point lies one stamp size from the centre along z, and the gesture starts
        // there too. Moving the finger round to the x side is therefore a quarter turn.
        Editor.mudStampLookPos = m.stampPosition + new Vector3(0f, 0f, m.stampSize);
        StartGestureAt(100f, 120f);

        // (finger x, finger z, expected size): within the range, past the top, below the bottom.
        foreach (var (x, z, size) in new[] { (130f, 100f, 30f), (190f, 100f, 60f), (101f, 100f, 5f) })
        {
            FingerAt(x, z);
            Editor.SizeMudStamp();
            Assert.Equal(size, m.stampSize, 2);
            // The indicator's scale is a fifth of the size, so a size of 30 gives a scale of 6.
            Assert.Equal(size / 5f, m.stampIndicator!.Transform.LocalScale.X, 3);
            Assert.Equal(90f, m.stampRotation, 1);
        }
        // Reading the text and writing it again must give the same text, so the size and rotation
        // survive being saved.
        Assert.True(MudStamp.TryParse(m.Serialize(), out var read, out _));
        Assert.Equal(read!.Serialize(), m.Serialize());
    }

    [Fact]
    public void MovingKeepsTheStampClearOfTheOthersAndOnTheGround()
    {
        Editor.AddMudStamp(Ground(60f, 100f));
        Editor.AddMudStamp(Ground(140f, 100f));
        var (a, b) = (Editor.mudStamps[0], Editor.mudStamps[1]);
        StartGestureAt(140f, 100f);
        // Following the finger exactly would leave the stamps only 20 apart, so the moved one is
        // held off at the touching distance.
        FingerAt(80f, 100f);
        Editor.MoveMudStamp();
        Assert.Equal(2f * 20f * MathF.Sqrt(2f), Vec3.Distance(a.stampPosition, b.stampPosition), 2);
        Assert.Equal(b.stampIndicator!.Transform.Position, b.stampPosition);

        // No finger: nothing moves.
        var at = b.stampPosition;
        NoFinger();
        Editor.MoveMudStamp();
        Assert.Equal(at, b.stampPosition);
    }

    [Fact]
    public void PatternDepthAndViscosityChangeOnlyTheSelectedStamp()
    {
        Editor.AddMudStamp(Ground(60f, 100f));
        Editor.AddMudStamp(Ground(140f, 100f));
        // The stamp added last is the selected one, so the first has to be chosen before the
        // changes.
        Editor.SelectMudStamp(0);
        Editor.ChangeMudStampPattern(2);
        Editor.ChangeMudDepth(0.55f);
        Editor.ChangeMudViscosity(4.25f);
        Editor.ChangeMudStampPattern(Res.mudStampTextures.Length); // not a pattern of the content: not taken
        var (a, b) = (Editor.mudStamps[0], Editor.mudStamps[1]);
        Assert.Equal((2, 0.55f, 4.25f), (a.stampTextureID, a.mudDepth, a.mudViscosity));
        // The second stamp still holds the values a new stamp starts with, so none of the changes
        // reached it.
        Assert.Equal((0, 0.3f, 3f), (b.stampTextureID, b.mudDepth, b.mudViscosity));
        Assert.Same(Res.mudStampTextures[2], a.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)!.Material!.GetTexture("_MainTex"));

        Editor.ApplyMudStamp();
        // Applying ends the editing, so this change finds no stamp to act on and the depth stays
        // at 0.55.
        Editor.ChangeMudDepth(0.9f);
        Assert.Equal(0.55f, a.mudDepth);
    }
}
