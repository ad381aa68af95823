namespace Cobbleroam.Profile.Windows;

/// <summary>The rule for a profile name, shared by the new-profile and the rename window.</summary>
public static class ProfileNames
{
    public const string ReservedName = "default";

    public enum Verdict { Accepted, Refused, Taken }

    /// <summary>
    /// Empty and "default" are refused; a name some profile already has (exact, case-sensitive, untrimmed;
    /// the current profile's own name too) is taken; anything else is accepted.
    /// </summary>
    public static Verdict Check(string? name, PlayerSettings? settings)
    {
        if (string.IsNullOrEmpty(name) || name == ReservedName) return Verdict.Refused;
        if (settings?.Users != null && settings.Users.ContainsKey(name)) return Verdict.Taken;
        return Verdict.Accepted;
    }
}
