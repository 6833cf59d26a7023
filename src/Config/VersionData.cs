/*
 * Holds a version as three integers that compare numerically, so 1.10.0 ranks above 1.9.0.
 * LoadString fills them from text and ToString writes them back; a value not yet loaded is 0.0.0,
 * for which IsZero is true.
 */
using System.Globalization;

namespace Config;

/// <summary>A three-part version number, written "major.main.min".</summary>
public struct VersionData
{
    private int mMajor;
    private int mMain;
    private int mMin;

    public void Clear()
    {
        mMajor = 0;
        mMain = 0;
        mMin = 0;
    }

    public readonly bool IsZero() => mMajor == 0 && mMain == 0 && mMin == 0;

    public readonly int Major() => mMajor;

    public readonly int Main() => mMain;

    public readonly int Min() => mMin;

    /// <summary>Sets the version from "a.b.c"; on any malformed piece nothing changes.</summary>
    public bool LoadString(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var pieces = text.Split('.');
        if (pieces.Length != 3)
        {
            return false;
        }

        // Parses into a scratch array, so "1.2.x" fails at its third piece with the fields still
        // holding their earlier values.
        var parts = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // The Integer style also takes surrounding spaces and a leading sign, and drops
            // leading zeros: "01.2.3" prints back as "1.2.3". A number beyond int range makes the
            // load fail.
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }

        mMajor = parts[0];
        mMain = parts[1];
        mMin = parts[2];
        return true;
    }

    public readonly bool VersionEqual(VersionData other) =>
        mMajor == other.mMajor && mMain == other.mMain && mMin == other.mMin;

    /// <summary>Orders by major, then main, then min: below 0 when this version is lower than other.</summary>
    public readonly int CompareTo(VersionData other)
    {
        var major = mMajor.CompareTo(other.mMajor);
        if (major != 0)
        {
            return major;
        }

        // Reached on equal majors: 2.1.9 against 2.3.0 is settled here, and min decides when main
        // ties too.
        var main = mMain.CompareTo(other.mMain);
        return main != 0 ? main : mMin.CompareTo(other.mMin);
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", mMajor, mMain, mMin);
}
