using System.Globalization;

namespace Backtrail.Game;

/// <summary>
/// The number and field conventions of the map description: invariant culture everywhere, floats in the general
/// form with at most seven significant digits, "True"/"False", fields split at "|". Parsers never throw: they
/// report a clear message instead.
/// </summary>
internal static class MapText
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public const char FieldSeparator = '|';

    /// <summary>
    /// General form, 7 significant digits: 0.3, 1234567, 1E-05, 1.234568E+07. Negative zero is written "0". A
    /// value that is not finite is never written (the reader refuses it): an infinity is written as the largest
    /// float of its sign, not-a-number as 0.
    /// </summary>
    public static string Float(float v)
    {
        if (v == 0f || float.IsNaN(v)) v = 0f; // drops the sign of -0
        else if (float.IsInfinity(v)) v = v > 0f ? float.MaxValue : float.MinValue;
        return v.ToString("G7", Invariant);
    }

    public static string Int(int v) => v.ToString(Invariant);

    public static string Bool(bool v) => v ? "True" : "False";

    /// <summary>Drops the fraction (toward zero), saturating at the int range; not-a-number gives 0.</summary>
    public static int Truncate(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v >= 2147483647f) return int.MaxValue;
        if (v <= -2147483648f) return int.MinValue;
        return (int)v;
    }

    /// <summary>The value a description gives back after writing <paramref name="v"/> (seven significant digits); not finite stays as it is.</summary>
    public static float AsWritten(float v) => float.IsFinite(v) && TryFloat(Float(v), out float read) ? read : v;

    /// <summary>Rounded to two decimals, halves to the even neighbour, in single precision (0.125 gives 0.12).</summary>
    public static float Round2(float v) => Rounded(v, 100f);

    /// <summary>
    /// Rounded to 1/<paramref name="scale"/>; a value too large to scale without overflow has no fraction
    /// anyway and stays as it is, so a float the reader took in is written back finite.
    /// </summary>
    static float Rounded(float v, float scale)
    {
        float scaled = v * scale;
        return float.IsFinite(scaled) || !float.IsFinite(v) ? MathF.Round(scaled, MidpointRounding.ToEven) / scale : v;
    }

    /// <summary>Rounded to one decimal, halves to the even neighbour (2.25 gives 2.2).</summary>
    public static float Round1(float v) => Rounded(v, 10f);

    public static bool TryInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.Integer, Invariant, out value);

    /// <summary>
    /// A finite float; "NaN" and infinities are refused (they would spread through the heights). A description
    /// written on a device whose decimal separator is "," reads the same: a single "," stands for the point.
    /// </summary>
    public static bool TryFloat(string? s, out float value)
    {
        if (s != null && s.IndexOf(',') >= 0)
        {
            if (s.IndexOf('.') >= 0 || s.IndexOf(',') != s.LastIndexOf(',')) { value = 0f; return false; }
            s = s.Replace(',', '.');
        }
        return float.TryParse(s, NumberStyles.Float, Invariant, out value) && float.IsFinite(value);
    }

    /// <summary>"True" or "False" in any letter case, surrounding white space allowed.</summary>
    public static bool TryBool(string? s, out bool value)
    {
        value = false;
        if (s == null) return false;
        string t = s.Trim();
        if (t.Equals("True", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (t.Equals("False", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A text that is one line of the file: line breaks become spaces.</summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.IndexOfAny(LineBreaks) < 0 ? text : text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
    }

    static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Reads the fields of one element line and names what is wrong with it.</summary>
    public sealed class FieldReader
    {
        readonly string _what;
        readonly string[] _fields;

        public FieldReader(string what, string[] fields)
        {
            _what = what;
            _fields = fields;
        }

        public int Count => _fields.Length;

        public string? Error { get; private set; }

        public string Field(int index) => index < _fields.Length ? _fields[index] : "";

        bool Fail(int index, string kind)
        {
            Error ??= index < _fields.Length
                ? $"{_what}: field {index + 1} is not {kind}: \"{_fields[index]}\""
                : $"{_what}: field {index + 1} is missing";
            return false;
        }

        public bool Int(int index, out int value)
        {
            value = 0;
            return index < _fields.Length && TryInt(_fields[index], out value) || Fail(index, "a whole number");
        }

        public bool Float(int index, out float value)
        {
            value = 0f;
            return index < _fields.Length && TryFloat(_fields[index], out value) || Fail(index, "a finite number");
        }

        public bool Bool(int index, out bool value)
        {
            value = false;
            return index < _fields.Length && TryBool(_fields[index], out value) || Fail(index, "True or False");
        }

        /// <summary>Three floats separated by <paramref name="separator"/>.</summary>
        public bool Point(int index, char separator, out Vector3 value) => Point3(index, Field(index), separator, out value);

        public bool Point3(int index, string text, char separator, out Vector3 value)
        {
            value = default;
            if (index >= _fields.Length) return Fail(index, "a point");
            var parts = text.Split(separator);
            if (parts.Length != 3 || !TryFloat(parts[0], out float x) || !TryFloat(parts[1], out float y) || !TryFloat(parts[2], out float z))
                return Fail(index, "a point of three numbers");
            value = new Vector3(x, y, z);
            return true;
        }

        public bool Missing(int count)
        {
            if (_fields.Length >= count) return false;
            Error ??= $"{_what}: {count} fields expected, {_fields.Length} found";
            return true;
        }
    }
}
