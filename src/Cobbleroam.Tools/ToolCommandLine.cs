using System.Globalization;

namespace Cobbleroam.Tools;

/// <summary>Where a content tool prints and the folder it runs in; a program passes its process's own.</summary>
public sealed record ToolConsole(TextWriter Out, TextWriter Error, string Folder)
{
    public static ToolConsole OfProcess() => new(Console.Out, Console.Error, Directory.GetCurrentDirectory());
}

/// <summary>
/// The command line of a content tool: the switches it takes, bare or with a value (<c>--count 50</c> or
/// <c>--count=50</c>), and its plain words. Anything else is refused with the usage on standard error and exit code
/// 2 before the tool reads or writes a file, so a misspelt switch never passes for a run that did something else.
/// <c>--help</c> anywhere on the line prints the usage and exits 0.
/// </summary>
public sealed class ToolCommandLine
{
    public const int Refused = 2;

    private readonly string _tool;
    private readonly string _usage;
    private readonly HashSet<string> _flags;
    private readonly HashSet<string> _valued;
    private readonly Dictionary<string, string> _given = new(StringComparer.Ordinal);
    private readonly List<string> _words = new();

    /// <param name="tool">The tool's name, which starts each refusal.</param>
    /// <param name="usage">The usage text, printed whole with each refusal and for --help.</param>
    /// <param name="flags">Switches that stand alone.</param>
    /// <param name="valued">Switches followed by a value.</param>
    public ToolCommandLine(string tool, string usage, IEnumerable<string>? flags = null, IEnumerable<string>? valued = null)
    {
        _tool = tool;
        _usage = usage;
        _flags = new HashSet<string>(flags ?? Array.Empty<string>(), StringComparer.Ordinal);
        _valued = new HashSet<string>(valued ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    /// <summary>The arguments that are not switches or their values, in order.</summary>
    public IReadOnlyList<string> Words => _words;

    public bool Has(string name) => _given.ContainsKey(name);

    /// <summary>The value given to a switch, or null when it was not given.</summary>
    public string? Value(string name) => _given.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads the arguments. False when the tool is to stop at once, with its exit code: 0 after --help, 2 after a refusal.</summary>
    public bool Read(IReadOnlyList<string> args, ToolConsole io, out int exit)
    {
        exit = 0;
        // Asked for help, a tool only answers, whatever else the line holds.
        if (args.Any(a => a is "--help" or "-h"))
        {
            io.Out.WriteLine(_usage);
            return false;
        }
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // A lone "-" is a word (a file name that means standard output), as is anything not led by a dash.
            if (!a.StartsWith('-') || a == "-")
            {
                _words.Add(a);
                continue;
            }
            string? inline = null;
            var eq = a.IndexOf('=');
            if (eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string value;
            if (_flags.Contains(a))
            {
                if (inline != null) { exit = Refuse(io, a + " takes no value"); return false; }
                value = "";
            }
            else if (_valued.Contains(a))
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else { exit = Refuse(io, a + " needs a value"); return false; }
                if (value.Trim().Length == 0) { exit = Refuse(io, a + " needs a value"); return false; }
            }
            else { exit = Refuse(io, "unknown switch '" + args[i] + "'"); return false; }
            if (!_given.TryAdd(a, value)) { exit = Refuse(io, a + " is given twice"); return false; }
        }
        return true;
    }

    /// <summary>Prints why the arguments are refused and the usage on standard error; returns the exit code 2.</summary>
    public int Refuse(ToolConsole io, string why)
    {
        io.Error.WriteLine(_tool + ": " + why);
        io.Error.WriteLine(_usage);
        return Refused;
    }

    /// <summary>
    /// The whole number a switch was given (null when not given); false, after the refusal is printed, when the value
    /// is no whole number or is below <paramref name="least"/>.
    /// </summary>
    public bool Number(string name, int least, ToolConsole io, out int? number)
    {
        number = null;
        if (Value(name) is not { } text) return true;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= least)
        {
            number = n;
            return true;
        }
        Refuse(io, name + " takes a whole number of at least " + least.ToString(CultureInfo.InvariantCulture) + ", not '" + text + "'");
        return false;
    }
}
