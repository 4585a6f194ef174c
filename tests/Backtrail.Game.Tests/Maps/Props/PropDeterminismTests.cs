/*
 * Checks that a fixed set of prop lines gives the same transforms down to the last bit, whatever
 * the random state or the decimal separator. PlaceAndHash places the lines and hashes the whole
 * props container; the test compares a first run with a pinned value and later runs with the
 * first.
 */
using System.Globalization;
using System.Security.Cryptography;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps.Props;

public sealed class PropDeterminismTests : PropsWorld
{
    static readonly string[] Lines =
    [
        "11|10.5|0|-20|0|37|0|1|1|1|False|False|0|0|0|",
        "16|30|0.25|5|0|200|0|1.2|1|1.2|False|False|587|7|0|",
        "9|-15|0|40|3|95|359|2|1|2|True|False|0|0|1.5|",
        "13|0|0|0|0|0|0|1|1|1|False|False|0|0|0|",
    ];

    /// <summary>A hash of every position, rotation and scale under the props container, bit for bit.</summary>
    string PlaceAndHash()
    {
        // Each call has to clear the props of the one before, or the extra transforms would change
        // the hash.
        Assert.True(MapObjects.TryPlaceProps(Lines, Resources, out _, out string error), error);
        using var sha = SHA256.Create();
        var bytes = new List<byte>();
        // Inactive objects are included, and the order of the walk counts: the same poses in
        // another hierarchy order give another hash.
        foreach (var t in LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<Transform>(true))
        {
            var p = t.Position; var r = t.Rotation; var s = t.LocalScale;
            foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z }) bytes.AddRange(BitConverter.GetBytes(f));
        }
        return Convert.ToHexString(sha.ComputeHash(bytes.ToArray()));
    }

    /// <summary>Changes when the placement, the debris draws or the rotation maths change: look at why before updating it.</summary>
    const string PinnedHash = "63B0027A6F0151C8E70D1BE0414AF68303AD424CF5C172C9C4B756E7CE166157";

    [Fact]
    public void PlacingTheSamePropsTwiceAndUnderCommaDecimalsIsBitIdentical()
    {
        string first = PlaceAndHash();
        Assert.Equal(PinnedHash, first);
        Rand.Seed(12345); // whatever drew before
        Assert.Equal(first, PlaceAndHash());
        // The invariant culture is read-only, so a writable clone is changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(first, PlaceAndHash());
            // This line has the fractions 0.25 and 1.2, so a culture-dependent writer would put
            // commas in it.
            Assert.Equal(Lines[1], LevelEditorTools.PropsParent.GetChild(1).GetComponent<Prop>()!.Serialize());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
