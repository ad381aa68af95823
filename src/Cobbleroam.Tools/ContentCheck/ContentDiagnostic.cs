using System.Globalization;

namespace Cobbleroam.Tools;

public enum ContentSeverity { Error, Note }

/// <summary>One finding, printed the way compilers print theirs so editors can jump to it.</summary>
public sealed record ContentDiagnostic(string File, int Line, ContentSeverity Severity, string Code, string Message)
{
    public override string ToString() =>
        File + "(" + Line.ToString(CultureInfo.InvariantCulture) + "): " + (Severity == ContentSeverity.Error ? "error " : "note ") + Code + ": " + Message;
}

/// <summary>What kind of resource a name refers to.</summary>
public enum ContentKind { Sound, Track, Sprite, Template, Font, TextId }
