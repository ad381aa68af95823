/*
 * Finds content names in C# string literals and checks each against the content folder.
 * CheckSources reads the files under a root, then sends each literal through CheckLiteral, which
 * judges it by path prefix or by the call before it. Names that code puts together from a literal
 * and a number come from BuiltNames instead.
 */
using System.Text.RegularExpressions;
using Cobbleroam.Board;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

// The game's C# sources: each literal a call or a path names as a resource, and built names.
public sealed partial class ContentChecker
{
    private void CheckSources(string root)
    {
        if (!Directory.Exists(root)) return;
        var own = Path.Combine("Tools", "ContentCheck") + Path.DirectorySeparatorChar;
        // Two passes are needed: IsUnreadConstant counts uses over _sourceTexts, so the texts of
        // this root must all be loaded before the first literal is judged.
        var files = new List<(string file, List<SourceLiteral> literals)>();
        _sourceTexts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            var parts = rel.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("obj") || parts.Contains("bin") || rel.Contains(own, StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            _sourceTexts.Add(text);
            files.Add((file, CSharpLiterals.Read(text)));
        }
        foreach (var (file, literals) in files)
        {
            foreach (var lit in literals) CheckLiteral(lit, file);
            // One marker stands for many names: "match_create_" is checked as match_create_1 to
            // match_create_8, each reported at the literal's line.
            foreach (var (literal, kind, names) in BuiltNames())
                foreach (var lit in literals.Where(l => l.Value == literal))
                    foreach (var name in names) Check(kind, name, file, lit.Line);
        }
    }

    private static readonly Regex ConstDeclaration = new(@"\bconst\s+string\s+(\w+)\s*=$", RegexOptions.Compiled);

    // A constant that no code reads asks for nothing yet; it is worth a note, not an error.
    private bool IsUnreadConstant(SourceLiteral lit, string file)
    {
        var m = ConstDeclaration.Match(lit.Before);
        if (!m.Success) return false;
        var word = new Regex(@"\b" + Regex.Escape(m.Groups[1].Value) + @"\b");
        // The declaration itself is one match, so a total of 1 means unread. Mentions in comments
        // and strings count as uses too.
        if (_sourceTexts.Sum(t => word.Matches(t).Count) > 1) return false;
        _found.Add(new ContentDiagnostic(Display(file), lit.Line, ContentSeverity.Note, CodeUnreadConstant,
            "constant " + m.Groups[1].Value + " names \"" + lit.Value + "\", but nothing reads it"));
        return true;
    }

    private void CheckLiteral(SourceLiteral lit, string file)
    {
        var v = lit.Value;
        if (v.Length == 0 || !LooksLikePath(v)) return;
        if (KindOfPath(v) is { } byPath)
        {
            // "art/cursors/" + name: only the folder is known.
            if (lit.Previous == '+') return;
            // "art/chip_" + n is skipped, as its full name is unknown here.
            if (lit.Next == '+' && !v.EndsWith('/')) return;
            if (IsUnreadConstant(lit, file)) return;
            Check(byPath, v, file, lit.Line);
            return;
        }
        if (lit.IsConcatenated) return;
        // A bare name says nothing of its kind, so the call that ends right before the literal
        // decides.
        foreach (var (call, kind) in CallRules)
            if (call.IsMatch(lit.Before))
            {
                Check(kind, v, file, lit.Line);
                return;
            }
    }
}
