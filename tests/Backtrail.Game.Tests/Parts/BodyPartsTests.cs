/*
 * Exercises BodyPartsSwitcher's choice of parts and its XML document. A fresh switcher on an empty
 * root is made for each test, which adds only the children and groups it needs through Child and
 * Group. Changes go in by InstallBodyPart, ImportData or a whole set-up, and are read back from
 * the parts' active flags, the switcher's fields or the exported text. Import matches saved groups
 * to the switcher's groups by name, so the names given to Group matter.
 */
using System.Xml.Linq;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Game.Tests.Core;

namespace Backtrail.Game.Tests.Parts;

/// <summary>Part groups, show/hide rules, anchored parts, set-ups and the body document.</summary>
public class BodyPartsTests : TestWorld
{
    readonly GameObject _root;
    readonly BodyPartsSwitcher _body;

    public BodyPartsTests()
    {
        _root = new GameObject("Body");
        _body = _root.AddComponent<BodyPartsSwitcher>();
    }

    GameObject Child(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_root.Transform, false);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// Registers the group with the switcher as well as returning it, which is what lets ImportData
    /// find it by GroupName. Its parts start active, so a hidden part has been switched off by the
    /// code under test.
    /// </summary>
    PartGroup Group(string name, int parts, bool withEmpty = false)
    {
        var g = new PartGroup { GroupName = name };
        for (int i = 0; i < parts; i++) g.Parts.Add(Child(name + i));
        if (withEmpty) g.Parts.Insert(1, null);
        _body.partGroups.Add(g);
        return g;
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void InstallingShowsOnlyThatPartAndAnIndexOutsideHidesAll(int partID, bool[] shown)
    {
        var g = Group("Bumper", 3);
        _body.InstallBodyPart(g, partID);
        Assert.Equal(shown, g.Parts.Select(p => p!.ActiveSelf).ToArray());
        // The index is stored as given, not clamped: 3 is one past the last of three parts and
        // hides them all, yet InstalledPart still reads 3.
        Assert.Equal(partID, g.InstalledPart);
    }

    [Fact]
    public void RulesTogglePartsAndAChainOfTwoRulesSettlesWithinOneInstall()
    {
        var cage = Group("Cage", 2);
        var roofLight = Child("Roof light");
        var lightBar = Child("Light bar");
        var spotlight = Child("Spotlight", active: false);
        // Rule 1: the spotlight shows (invert) while the light bar is active.
        _body.triggerPartGroups!.Add(new TriggerPartGroup { TriggerParts = { lightBar }, PartsToToggle = { spotlight }, invert = true });
        // Rule 2: the roof light and the light bar hide while cage part 1 is shown.
        _body.triggerPartGroups.Add(new TriggerPartGroup { TriggerParts = { cage.Parts[1] }, PartsToToggle = { roofLight, lightBar } });

        // Rule 1 comes first in the list but depends on the light bar, which rule 2 changes. One
        // pass in list order would show the spotlight for a light bar that is then hidden, so the
        // rules have to be applied again until the spotlight follows.
        _body.InstallBodyPart(cage, 1);
        Assert.False(roofLight.ActiveSelf);
        Assert.False(lightBar.ActiveSelf);
        Assert.False(spotlight.ActiveSelf);

        // The same chain in reverse: the light bar returns by rule 2, and the spotlight with it by
        // rule 1.
        _body.InstallBodyPart(cage, 0);
        Assert.True(roofLight.ActiveSelf);
        Assert.True(lightBar.ActiveSelf);
        Assert.True(spotlight.ActiveSelf);

        _body.triggerPartGroups = null;
        _body.dynamicParts = null;
        _body.InstallBodyPart(cage, 1);   // absent lists are skipped
    }

    [Fact]
    public void AnAnchoredPartGoesToTheLastActiveAnchorAndStaysWithNone()
    {
        var part = Child("Spare wheel").Transform;
        var a = Child("A"); a.Transform.Position = new Vector3(1f, 0f, 0f);
        var b = Child("B"); b.Transform.Position = new Vector3(2f, 0f, 0f);
        // List order decides between active anchors: with A and B both active the part goes to B
        // at x = 2, and only when B is off to A at x = 1.
        _body.dynamicParts!.Add(new DynamicPositionPart { part = part, Positions = { a.Transform, b.Transform } });
        _body.CheckDynamicParts();
        Assert.Equal(new Vector3(2f, 0f, 0f), part.Position);
        b.SetActive(false);
        _body.CheckDynamicParts();
        Assert.Equal(new Vector3(1f, 0f, 0f), part.Position);
        a.SetActive(false);
        _body.CheckDynamicParts();
        Assert.Equal(new Vector3(1f, 0f, 0f), part.Position);
    }

    /// <summary>
    /// The whole colour decides, not its alpha: near-white with alpha 0 is painted, while black
    /// with alpha 0.000001 counts as unset.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(0.99f, 0.99f, 0.99f, 0f, true)]
    [InlineData(0f, 0f, 0f, 1e-6f, false)]
    public void AGroupColourNearZeroLeavesTheMaterialsAsTheTemplateMadeThem(float r, float g, float b, float a, bool painted)
    {
        var group = Group("Fender", 1);
        group.Paintable = true;
        group.color = new Color(r, g, b, a);
        var renderer = group.Parts[0]!.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("lit")!) { Color = Color.black };
        renderer.SharedMaterial = shared;
        _body.InstallBodyPart(group, 0);
        // Painting gives the renderer a material of its own. An unset colour must leave the very
        // same shared instance in place, so this compares references and not colours.
        Assert.Equal(painted, !ReferenceEquals(renderer.SharedMaterial, shared));
        if (painted) Assert.Equal(new Color(r, g, b, a), renderer.SharedMaterial!.GetColor("_BaseColor"));
        // The shared material stays black even after painting, since a change to it would show on
        // every renderer that uses it.
        Assert.Equal(Color.black, shared.Color);
    }

    [Fact]
    public void TheDocumentWritesColoursAndVectorsAsNamedChildrenAndRoundTrips()
    {
        var g = Group("Bumper", 3);
        g.color = new Color(0.25f, 0.5f, 0.75f, 1f);
        _body.InstallBodyPart(g, 2);
        _body.WrapLayers.Add(new Wrap(3, new Vector4(0.1f, 0.2f, 2f, 3f), new Color(1f, 0f, 0f, 0.5f)));
        _body.WrapLayerCount = 4;
        _body.Dirtiness = 0.5f;
        _body.GlossyPaintPurchased = true;
        string text = _body.ExportData();
        // A leading byte order mark would make the XML parser reject the text.
        var doc = XDocument.Parse(text.TrimStart('\uFEFF')).Root!;
        // Checks names and order together, so renaming, adding or moving a saved field fails here.
        Assert.Equal(new[] { "Dirtiness", "partGroupsData", "Wraps", "WrapLayerCount", "BodyColor", "WrapColor", "FRimsColor", "FBeadlocksColor", "RRimsColor", "RBeadlocksColor", "WrapID", "WrapCoords", "GlossyPaint", "GlossyPaintPurchased" },
            doc.Elements().Select(e => e.Name.LocalName).ToArray());
        Assert.Equal(new[] { "r", "g", "b", "a" }, doc.Element("BodyColor")!.Elements().Select(e => e.Name.LocalName).ToArray());
        Assert.Equal(new[] { "x", "y", "z", "w" }, doc.Element("WrapCoords")!.Elements().Select(e => e.Name.LocalName).ToArray());
        Assert.Equal(new[] { "ID", "Coords", "color" }, doc.Element("Wraps")!.Element("Wrap")!.Elements().Select(e => e.Name.LocalName).ToArray());
        Assert.Equal("Bumper", doc.Element("partGroupsData")!.Element("PartGroupData")!.Element("GroupName")!.Value);

        var other = new GameObject("Other").AddComponent<BodyPartsSwitcher>();
        // Three parts under the same name, so the saved index 2 points at a real part in the
        // second switcher.
        var og = new PartGroup { GroupName = "Bumper", Parts = { new GameObject("p0"), new GameObject("p1"), new GameObject("p2") } };
        other.partGroups.Add(og);
        other.ImportData(text);
        Assert.Equal(2, og.InstalledPart);
        Assert.Equal(g.color, og.color);
        Assert.Equal(4, other.WrapLayerCount);
        Assert.Equal(0.5f, other.Dirtiness);
        Assert.True(other.GlossyPaintPurchased);
        // Exporting again must give identical text, which also catches a field that the checks
        // above do not name.
        Assert.Equal(text, other.ExportData());
    }

    [Fact]
    public void ADirectlyAppliedWrapBecomesTheTopLayerAndZeroCoordsMeanTheDefault()
    {
        _body.WrapLayers.Add(new Wrap(1, new Vector4(0f, 0f, 1f, 1f), Color.white));
        _body.AppliedWrapID = 5;
        _body.WrapColor = Color.red;
        // Zero coordinates would give the wrap no size, so import replaces them with offset 0 and
        // scale 1, both in WrapCoords and in the new layer.
        _body.WrapCoords = Vector4.Zero;
        string text = _body.ExportData();
        // Emptied so that the layers found afterwards can only come from the document.
        _body.WrapLayers.Clear();
        _body.ImportData(text);
        // The saved layer 1 stays at the bottom and applied wrap 5 goes on top. The applied ID
        // then returns to 0, so the same wrap is not held twice.
        Assert.Equal(new[] { 1, 5 }, _body.WrapLayers.Select(w => w.ID).ToArray());
        Assert.Equal(0, _body.AppliedWrapID);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), _body.WrapCoords);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), (Vector4)_body.WrapLayers[1].Coords);
        Assert.Equal(Color.red, _body.WrapLayers[1].color);
    }

    [Fact]
    public void SavedGroupsWithoutAGroupAreIgnoredAndGroupsWithoutASavedEntryKeepTheirState()
    {
        var kept = Group("Cage", 2);
        _body.InstallBodyPart(kept, 1);
        // Names are matched with case, so "cage" does not reach "Cage". Had it matched, the
        // installed part would have gone from 1 to 0.
        var doc = new BodyPartsData { partGroupsData = { new PartGroupData { GroupName = "cage", InstalledPart = 0 }, new PartGroupData { GroupName = "Gone", InstalledPart = 3 } } };
        _body.ImportData(XmlSerialization.SerializeData(doc));
        Assert.Equal(1, kept.InstalledPart);
        Assert.True(kept.Parts[1]!.ActiveSelf);
    }

    /// <summary>
    /// The three ways to fail: XML cut off midway, a well-formed document with another root
    /// element, and no text at all. Each logs one error and changes neither the installed part nor
    /// the paint.
    /// </summary>
    [Theory]
    [InlineData("<BodyPartsData><Dirtiness>0.3")]
    [InlineData("<CarControllerData />")]
    [InlineData("")]
    public void AnUnreadableDocumentLeavesTheSwitcherUnchanged(string text)
    {
        var g = Group("Cage", 2);
        _body.InstallBodyPart(g, 1);
        _body.BodyColor = Color.green;
        _body.ImportData(text);
        Assert.Equal(1, g.InstalledPart);
        Assert.Equal(Color.green, _body.BodyColor);
        Assert.Equal(1, ErrorLines("Error while deserialization"));
    }

    [Fact]
    public void NumbersACorruptDocumentMakesUnusableTakeTheirDefaults()
    {
        string text = XmlSerialization.SerializeData(new BodyPartsData { Dirtiness = 3f, WrapLayerCount = -4, BodyColor = new Color(float.NaN, 0f, 0f, 1f) });
        // The NaN is put in as text after serializing. The replacement relies on Dirtiness being
        // written exactly as 3, so the value above and this string must change together.
        _body.ImportData(text.Replace("<Dirtiness>3</Dirtiness>", "<Dirtiness>NaN</Dirtiness>"));
        Assert.Equal(0f, _body.Dirtiness);
        // A negative layer count becomes 0, and a colour with a NaN channel is replaced whole by
        // white.
        Assert.Equal(0, _body.WrapLayerCount);
        Assert.Equal(Color.white, _body.BodyColor);
    }

    [Fact]
    public void RimColoursSavedAsZeroShowAsGreyRimsWithDarkBeadlocks()
    {
        // Only the front rim colour is set. The other rim and beadlock colours are saved as zero,
        // which import reads as unset and fills with the stock ones.
        _body.ImportData(XmlSerialization.SerializeData(new BodyPartsData { FRimsColor = Color.red }));
        Assert.Equal(Color.red, _body.FRimsColor);
        Assert.Equal(BodyPartsSwitcher.StockBeadlockColor, _body.FBeadlocksColor);
        Assert.Equal(BodyPartsSwitcher.StockRimColor, _body.RRimsColor);
        var tex = _body.FrontRimTexture!;
        // Point filtering keeps the four texels from blending into each other. The front rim
        // colour sits at (0, 1).
        Assert.Equal((2, 2, FilterMode.Point), (tex.Width, tex.Height, tex.FilterMode));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), tex.GetPixel(0, 0), ColourComparer.Instance);
        Assert.Equal(Color.white, tex.GetPixel(1, 0), ColourComparer.Instance);
        Assert.Equal(Color.red, tex.GetPixel(0, 1), ColourComparer.Instance);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), tex.GetPixel(1, 1), ColourComparer.Instance);
    }

    [Fact]
    public void TheStockSetUpResetsPartsRimsAndWrapsButKeepsPaintAndDirt()
    {
        var g = Group("Bumper", 3);
        _body.InstallBodyPart(g, 2);
        _body.BodyColor = Color.blue;
        _body.Dirtiness = 0.7f;
        _body.FRimsColor = Color.red;
        _body.WrapLayers.Add(new Wrap(2, Vector4.One, Color.white));
        _body.AppliedWrapID = 4;
        // Both engines start active, so the set-up has to switch the turbo one off and not merely
        // leave it alone.
        _body.StockEngine = Child("Stock");
        _body.TurboEngine = Child("Turbo");
        _body.SetStockModification();
        Assert.Equal(0, g.InstalledPart);
        Assert.Equal(BodyPartsSwitcher.StockRimColor, _body.FRimsColor);
        Assert.Empty(_body.WrapLayers);
        Assert.Equal(0, _body.AppliedWrapID);
        Assert.Equal(Color.blue, _body.BodyColor);
        Assert.Equal(0.7f, _body.Dirtiness);
        Assert.True(_body.StockEngine.ActiveSelf);
        Assert.False(_body.TurboEngine.ActiveSelf);
        Assert.True(_body.IsWrapBaked, "repainting bakes the stale wrap first");
    }

    [Fact]
    public void TheRandomSetUpPicksAPartInEveryGroupAndOpaqueColours()
    {
        // Group B has a single part, so 0 is its only valid pick; an upper bound that is off by
        // one would show there first.
        var groups = new[] { Group("A", 3), Group("B", 1) };
        // A fixed seed makes the picks the same on each run.
        Rand.Shared.Reseed(7);
        _body.SetRandomModification();
        Assert.All(groups, g => Assert.InRange(g.InstalledPart, 0, g.Parts.Count - 1));
        Assert.All(new[] { _body.BodyColor, _body.FRimsColor, _body.FBeadlocksColor, _body.RRimsColor, _body.RBeadlocksColor }, c => Assert.Equal(1f, c.a));
    }

    [Fact]
    public void WinchAndRepairPackFlagsFollowTheirPartsOnImport()
    {
        var winchGroup = Group("Winch", 2);
        _body.Winch = winchGroup.Parts[1];
        // Starts inactive and belongs to no group, so nothing in the import shows it and its flag
        // must come out false. The winch is part 1 of its group, which the document installs.
        _body.RepairPack = Child("Repair", active: false);
        var doc = new BodyPartsData { partGroupsData = { new PartGroupData { GroupName = "Winch", InstalledPart = 1 } } };
        _body.ImportData(XmlSerialization.SerializeData(doc));
        Assert.True(_body.WinchInstalled);
        Assert.False(_body.RepairPackInstalled);
    }

    /// <summary>
    /// Compares within 0.01 a channel, because a texel may not hold a colour exactly: with 8 bits a
    /// channel, 0.1 lies between 25/255 (about 0.098) and 26/255 (about 0.102).
    /// </summary>
    sealed class ColourComparer : IEqualityComparer<Color>
    {
        public static readonly ColourComparer Instance = new();
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f && MathF.Abs(a.a - b.a) < 0.01f;
        /// <summary>
        /// Colours that compare equal must have equal hashes, and with a tolerance no hash of the
        /// channels can promise that, so all share one.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
