/*
 * Compares the content folder's tables with each other and with the files they name. LoadTables
 * must run first: it fills _tables, which CheckTables compares and Resolve reads for each text id,
 * those of tutorials and dialogues included. The other checks stand apart, and each returns
 * without a finding when its table or folder is absent. Errors go through Report; maps and layouts
 * still to be made are gathered into one note per table. Parsed objects carry no line numbers, so
 * several checks read the same file again as text or through JsonPlaces to place a finding.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

// The tables: the text tables against English, the level table's maps and their reach, the scene table's
// layouts, and the tutorial sets.
public sealed partial class ContentChecker
{
    /// <summary>
    /// Applied line by line, so an entry's id has to stand on the line where its &lt;String tag
    /// opens.
    /// </summary>
    private static readonly Regex StringId = new("<String\\s[^>]*?\\bid=\"([^\"]*)\"", RegexOptions.Compiled);

    private void LoadTables()
    {
        _tables = new Dictionary<string, (string, Dictionary<string, int>, int)>(StringComparer.Ordinal);
        var folder = Path.Combine(_index.Root, LocalesFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            var ids = new Dictionary<string, int>(StringComparer.Ordinal);
            // TryAdd keeps the first line of an id, so a repeat is reported at its own line and
            // points back to the first.
            for (var i = 0; i < lines.Length; i++)
                foreach (Match m in StringId.Matches(lines[i]))
                    if (!ids.TryAdd(m.Groups[1].Value, i + 1))
                        Report(file, i + 1, CodeTextExtra, "text id \"" + m.Groups[1].Value + "\" is listed twice (first on line " + ids[m.Groups[1].Value] + ")");
            // The game's own reader decides whether the table is whole.
            var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
            var problem = LocaleTextTable.Parse(File.ReadAllText(file), parsed);
            if (problem != null) Report(file, 1, CodeUnreadable, "text table is damaged: " + problem);
            // The last line that opens with a closing tag is where missing ids are reported. With
            // no such line FindLastIndex gives -1, the sum is 0, and the table's line count is
            // used instead.
            var endLine = Array.FindLastIndex(lines, l => l.TrimStart().StartsWith("</", StringComparison.Ordinal)) + 1;
            _tables[Path.GetFileNameWithoutExtension(file)] = (file, ids, endLine > 0 ? endLine : lines.Length);
        }
    }

    private void CheckTables()
    {
        if (_tables == null || _tables.Count == 0) return;
        // The names of the language list double as file names, so each language needs a table
        // called after it.
        var expected = Localer.existingLanguagesList.Select(l => l.ToString()).ToList();
        var folder = Path.Combine(_index.Root, LocalesFolder);
        foreach (var lang in expected)
            if (!_tables.ContainsKey(lang))
                Report(Path.Combine(folder, lang + ".xml"), 1, CodeTextMissing, "text table for " + lang + " is missing");
        // Without the reference table there is nothing to compare with, so the id comparison is
        // left out.
        if (!_tables.TryGetValue(ReferenceLanguage, out var en)) return;
        foreach (var (lang, table) in _tables)
        {
            if (lang == ReferenceLanguage) continue;
            foreach (var (id, _) in en.ids.OrderBy(kv => kv.Value))
                if (!table.ids.ContainsKey(id))
                    Report(table.file, table.endLine, CodeTextMissing, "text id \"" + id + "\" is missing (" + ReferenceLanguage + " has it on line " + en.ids[id] + ")");
            foreach (var (id, line) in table.ids)
                if (!en.ids.ContainsKey(id))
                    Report(table.file, line, CodeTextExtra, "text id \"" + id + "\" is not in the " + ReferenceLanguage + " table");
        }
    }

    // ---------------- level table ----------------

    private void CheckLevelTable()
    {
        var file = Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json");
        if (!File.Exists(file)) return;
        var lines = File.ReadAllLines(file);
        // Pairs rows with lines by order: the nth line holding "filename" belongs to the nth row.
        // This holds only while each row has that key, on a line of its own.
        var fileLines = new Queue<int>();
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Contains("\"filename\"", StringComparison.Ordinal)) fileLines.Enqueue(i + 1);
        Match3Balance? table;
        try { table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(file), Engine.Content.DataAssetJson.Options); }
        catch (JsonException e)
        {
            Report(file, (int)(e.LineNumber ?? 0) + 1, CodeUnreadable, e.Message);
            return;
        }
        var pending = new List<string>();
        var firstPending = 0;
        foreach (var row in table?.dataArray ?? Array.Empty<Match3BalanceData>())
        {
            // Taken before the empty-name test below, because a skipped row must still use up its
            // line or later rows would be reported one line off.
            var line = fileLines.Count > 0 ? fileLines.Dequeue() : 1;
            if (string.IsNullOrEmpty(row.filename)) continue;
            if (_index.Has("Levels/" + row.filename, ".tmx"))
            {
                CheckChipReach(file, line, row);
                continue;
            }
            // Up to and including TutorLevelsAmount a missing map is an error. Later rows only
            // join the pending list, which ends as a single note at the first such row.
            if (row.levelid <= MatchConsts.TutorLevelsAmount)
                Report(file, line, CodeLevelMap, "level " + row.levelid + " plays map \"" + row.filename + "\", which has no file (content/Levels/" + row.filename + ".tmx)");
            else
            {
                if (pending.Count == 0) firstPending = line;
                pending.Add(row.filename);
            }
        }
        if (pending.Count > 0)
            _found.Add(new ContentDiagnostic(Display(file), firstPending, ContentSeverity.Note, CodeLevelsPending,
                pending.Count + " level rows name maps that are not authored yet (" + pending[0] +
                (pending.Count > 1 ? " ... " + pending[^1] : "") + ")"));
    }

    // A level whose board has cells no chip can reach can leave level tiles that are never played.
    private void CheckChipReach(string file, int line, Match3BalanceData row)
    {
        var path = Path.Combine(_index.Root, "Levels", row.filename + ".tmx");
        if (!File.Exists(path)) return;
        List<Board.Cell> holes, empty;
        try
        {
            // Level number and mirroring are passed on so that the board examined is the one this
            // row plays; the same map may be used by several rows.
            var map = Board.Tmx.Map.Load(row.filename, File.ReadAllText(path), new Board.Tmx.MapBuildSettings { LevelNumber = row.levelid, Flipped = row.flipped });
            holes = ChipReach.Unreachable(map);
            empty = ChipReach.Unreachable(map, atStart: true);
        }
        catch (Exception) { return; } // an unreadable map is reported by the map checks
        var level = "level " + row.levelid + " (" + row.filename + (row.flipped ? ", mirrored" : "") + "): ";
        // At most one finding per row: cells that are never reachable come first, and cells empty
        // only at the start are mentioned when there are none of those.
        if (holes.Count > 0) Report(file, line, CodeUnreachableCells, level + "no chip can ever reach " + ChipReach.Describe(holes, 6));
        else if (empty.Count > 0) Report(file, line, CodeUnreachableCells, level + "the first fill leaves " + ChipReach.Describe(empty, 6) + " empty until the crates and chains above break");
    }

    // ---------------- scene table ----------------

    // Windows of the scene table whose layouts are not written yet are one note: the window code says so at run time.
    private void CheckSceneTable()
    {
        var file = Path.Combine(_index.Root, "Data", "GameFlow.xml");
        if (!File.Exists(file)) return;
        var pending = new List<string>();
        var first = 0;
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "form") continue;
                var name = reader.GetAttribute("name");
                // A window used by several forms is listed once, at its first appearance, so the
                // note's count is of windows and not of forms.
                if (string.IsNullOrEmpty(name) || _index.Has("UiXml/" + name, ".xml") || pending.Contains(name)) continue;
                if (pending.Count == 0) first = info.LineNumber;
                pending.Add(name);
            }
        }
        catch (XmlException) { return; } // reported by the data pass
        if (pending.Count > 0)
            _found.Add(new ContentDiagnostic(Display(file), first, ContentSeverity.Note, CodeLayoutsPending,
                pending.Count + " windows of the scene table have no layout in content/UiXml yet (" + string.Join(", ", pending) + ")"));
    }

    // ---------------- tutorial sets ----------------

    /// <summary>Both tutorial sets: their form, then every name they give and the rules of their nodes.</summary>
    private void CheckTutorialSets()
    {
        // A repository without tutorials (a test fixture) has nothing to check here.
        if (!Directory.Exists(Path.Combine(_index.Root, "Data", "Tutorials"))) return;
        var sets = new List<(string name, Cobbleroam.Guidance.Tutorials.MainTutorialsDataSO set)>();
        // Keyed by the last part of the set's path, the same name given to the validator, because
        // its messages are traced back to a file by that name.
        var files = new Dictionary<string, string>();
        foreach (var path in new[] { Cobbleroam.Guidance.Tutorials.TutorialSets.MainMenuSet, Cobbleroam.Guidance.Tutorials.TutorialSets.GameBoardSet })
        {
            var file = Path.Combine(_index.Root, path + ".json");
            var name = Path.GetFileName(path);
            if (!File.Exists(file)) { Report(file, 1, CodeTutorialSet, "the tutorial set " + path + " is missing"); continue; }
            var problems = new List<string>();
            var set = Cobbleroam.Guidance.Tutorials.TutorialSets.Read(File.ReadAllText(file), problems);
            foreach (var p in problems) Report(file, 1, CodeTutorialSet, p);
            // Read may return a set along with problems; only a null set is kept from the
            // validator.
            if (set == null) continue;
            sets.Add((name, set));
            files[name] = file;
        }
        var frames = Path.Combine(_index.Root, Cobbleroam.Guidance.Tutorials.TutorialsSOAnimate.LibraryPath + ".json");
        // Stays empty when the frame library is absent or cannot be parsed, and FramePack below
        // then answers no to each name.
        var packs = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(frames))
        {
            try
            {
                var lib = SaveJson.Deserialize<Cobbleroam.Guidance.Tutorials.TutorialsSOAnimate.LibraryFile>(File.ReadAllText(frames));
                foreach (var pack in lib.tutorials_name)
                {
                    packs.Add(pack.name);
                    foreach (var sprite in pack.frames) Check(ContentKind.Sprite, sprite, frames, LineOf(frames, sprite));
                }
            }
            catch (JsonException e) { Report(frames, 1, CodeUnreadable, e.Message); }
        }
        // Counts the level rows by their "filename" lines without parsing them. With 50 such
        // lines, Level below accepts 1 to 50.
        var levels = File.Exists(Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json"))
            ? File.ReadAllLines(Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json")).Count(l => l.Contains("\"filename\"", StringComparison.Ordinal))
            : 0;
        var shop = Path.Combine(_index.Root, GameData.ShopItemsPath + ".xml");
        var shopText = File.Exists(shop) ? File.ReadAllText(shop) : "";
        var castles = Directory.Exists(Path.Combine(_index.Root, "Data/Castles"))
            ? string.Join("\n", Directory.GetFiles(Path.Combine(_index.Root, "Data/Castles"), "*.json").Select(File.ReadAllText))
            : "";
        // The validator asks about content only through these functions. Resolve returns null for
        // a name that exists, hence the comparisons; calling it directly neither reports nor
        // counts, so each problem is counted in the loop below.
        var content = new Cobbleroam.Guidance.Tutorials.TutorialContent
        {
            Text = id => Resolve(ContentKind.TextId, id) == null,
            FramePack = packs.Contains,
            Template = t => Resolve(ContentKind.Template, t) == null,
            Sprite = s => Resolve(ContentKind.Sprite, s) == null,
            Level = n => n >= 1 && n <= levels,
            ShopItem = t => shopText.Contains("id=\"" + t + "\"", StringComparison.Ordinal) || t == GameData.ShopItemType.flash_sale,
            Upgrade = u => castles.Contains("\"upgradeName\": \"" + u + "\"", StringComparison.Ordinal),
        };
        var places = files.ToDictionary(f => f.Key, f => JsonPlaces.Read(File.ReadAllText(f.Value)));
        foreach (var problem in Cobbleroam.Guidance.Tutorials.TutorialSetValidator.Validate(sets, content))
        {
            // Messages must have the form "set: node: what". "Main: Intro: step 2: no text" splits
            // into "Main", "Intro" and "step 2: no text"; the + 2 steps over a colon and its
            // space. A message without the second colon would make the slicing throw.
            var setName = problem[..problem.IndexOf(':')];
            var file = files[setName];
            var node = problem[(setName.Length + 2)..];
            var what = node[(node.IndexOf(':') + 2)..];
            node = node[..node.IndexOf(':')];
            ReferencesChecked++;
            // When ProblemLine gives 0, the first line with the quoted node name is used. If that
            // fails too, LineOf gives 0 and Report raises it to 1.
            Report(file, ProblemLine(places[setName], node, what) is > 0 and var at ? at : LineOf(file, "\"" + node + "\""), CodeTutorialSet, problem);
        }
    }

    private static readonly Regex StepProblem = new(@"^step (\d+): ", RegexOptions.Compiled);

    // A problem of one step stands at that step; any other at its node's name. 0 when the set does not show the node.
    private static int ProblemLine(JsonPlaces? set, string node, string what)
    {
        if (set?.Find("tutorials", "tutorialName", node) is not { } at) return 0;
        var step = StepProblem.Match(what);
        // The step number serves unchanged as the array index: "step 2: ..." looks up
        // tutorialsActions[2] below the node's path.
        return step.Success ? set.Line(at + ".tutorialsActions[" + step.Groups[1].Value + "]") : set.Line(at + ".tutorialName");
    }

    // ---------------- dialogues ----------------

    /// <summary>Every line of the dialogue table has its text: the id the window asks for is in the text tables.</summary>
    private void CheckDialogueLines()
    {
        var file = Path.Combine(_index.Root, Cobbleroam.Guidance.Dialogues.DialoguesSOData.Path + ".json");
        if (!File.Exists(file) || JsonPlaces.Read(File.ReadAllText(file)) is not { } table) return;
        // The table is addressed by path text and has no length to ask for, so both loops count up
        // from 0 until an index is absent.
        for (var d = 0; table.Has("dialogues[" + d + "]"); d++)
        {
            var at = "dialogues[" + d + "]";
            // Text ids are built from the enum member, so without a valid name the dialogue's
            // lines cannot be checked and are skipped. The member none is refused as well.
            if (!Enum.TryParse<Consts.DialoguesNames>(table.Text(at + ".name"), out var name) || name == Consts.DialoguesNames.none)
            {
                Report(file, table.Line(at), CodeUnreadable, "the dialogue \"" + table.Text(at + ".name") + "\" is not a member of Consts.DialoguesNames");
                continue;
            }
            for (var s = 0; table.Has(at + ".Speeches[" + s + "]"); s++)
            {
                var line = at + ".Speeches[" + s + "]";
                // A speech without text is looked up as the empty string rather than passed over.
                var id = Cobbleroam.Guidance.Dialogues.DialoguesData.LineTextId(name, table.Text(line + ".text") ?? "");
                ReferencesChecked++;
                if (Resolve(ContentKind.TextId, id) != null)
                    Report(file, table.Line(line + ".text") is > 0 and var t ? t : table.Line(line), CodeTextMissing,
                        "line " + (s + 1) + " of the dialogue " + name + " has no text: the text id \"" + id + "\" is not in the " + ReferenceLanguage + " text table");
            }
        }
    }
}
