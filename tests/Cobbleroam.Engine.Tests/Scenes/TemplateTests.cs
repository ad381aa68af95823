/*
 * Checks the template format from reading a file to copying the result. TemplateLoader.Read turns
 * text into an object tree or throws TemplateFormatException with line and field; Resources.Load
 * goes by path, caches the tree and turns a failure into null and a logged error. A loaded
 * template stays outside the world and asleep, and EngineObject.Instantiate makes the live copy,
 * whose inner references must point into the copy itself. The small components declared between
 * the tests each give one copying or binding rule something to work on.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Engine.Tests.Scenes;

public sealed class TemplateTests : ContentTest
{
    /// <summary>
    /// Card and its child Body refer to each other, and the type is named once in short and once
    /// with its namespace. A "ref:" path starts with the root's own name, while "res:" loads
    /// another content file.
    /// </summary>
    private const string Card = """
        <?xml version="1.0" encoding="utf-8"?>
        <template>
          <object name="Card" tag="Finish" layer="5">
            <rect anchorMin="0,0" anchorMax="1,1" pivot="0.5,0" anchoredPosition="3,4" sizeDelta="-10,20" rotation="15" scale="2" />
            <component type="Sample" count="3" speed="2.5" flag="true" label="Hello, world" mood="Angry"
                       offset="1,2" target="1,2,3" tint="#FF000080" secret="42" Power="7"
                       other="ref:Card/Body/Icon" peer="ref:Card/Body" anchor="ref:Card/Body/Icon"
                       prefab="res:Prefabs/Small" text="res:Data/Note">
              <field name="steps"><item>1</item><item>2</item><item>3</item></field>
              <field name="words"><item>a b</item><item>c</item></field>
              <field name="peers"><item>ref:Card/Body</item><item>ref:Card</item></field>
            </component>
            <object name="Body" active="false">
              <component type="Cobbleroam.Engine.Tests.Scenes.Sample" count="9" peer="ref:Card" />
              <object name="Icon">
                <transform position="5,6" scale="1,2" />
              </object>
            </object>
          </object>
        </template>
        """;

    public TemplateTests()
    {
        // The list is static and may still hold entries from an earlier test.
        Sample.Awoken.Clear();
        Write("Prefabs/UI/Card.xml", Card);
        Write("Prefabs/Small.xml", "<template><object name=\"Small\"/></template>");
        Write("Data/Note.txt", "note text");
    }

    [Fact]
    public void A_template_binds_every_kind_of_field_and_stays_out_of_the_world()
    {
        var card = Resources.Load<GameObject>("Prefabs/UI/Card");
        Assert.NotNull(card);
        Assert.True(card!.IsTemplate);
        // Loading a template must not run Awake; only copies wake.
        Assert.Empty(Sample.Awoken);
        Assert.DoesNotContain(card, World.Objects);
        Assert.Null(GameObject.Find("Card"));
        // The template is cached, and other letter case finds the same object.
        Assert.Same(card, Resources.Load<GameObject>("prefabs/ui/card"));

        Assert.Equal(("Finish", 5), (card.tag, card.layer));
        // The rect element is what gives the object a RectTransform in place of a plain Transform.
        var rt = Assert.IsType<RectTransform>(card.transform);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0)), (rt.anchorMin, rt.anchorMax, rt.pivot));
        Assert.Equal((new Vector2(3, 4), new Vector2(-10, 20)), (rt.anchoredPosition, rt.sizeDelta));
        // A single scale number applies to x and y and leaves z at 1.
        Assert.Equal((15f, new Vector3(2, 2, 1)), (rt.localRotationZ, rt.localScale));

        var s = card.GetComponent<Sample>()!;
        Assert.Equal((3, 2.5f, true, "Hello, world", Mood.Angry), (s.count, s.speed, s.flag, s.label, s.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (s.offset, s.target));
        // The fourth hex pair is alpha: 80 is 128, so 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal(new[] { 1, 2, 3 }, s.steps);
        Assert.Equal(new[] { "a b", "c" }, s.words);
        // The private field with SerializeField and the property take the file's 42 and 7. The
        // plain private field keeps its initial 9.
        Assert.Equal((42, 9, 7), (s.Secret, s.NotBound, s.Power));

        var body = card.transform.Find("Body")!.gameObject;
        var icon = card.transform.Find("Body/Icon")!;
        // Find reaches Body and Icon although Body is inactive.
        Assert.False(body.activeSelf);
        Assert.Same(icon.gameObject, s.other);
        Assert.Same(icon, s.anchor);
        Assert.Same(body.GetComponent<Sample>(), s.peer);
        Assert.Same(s, body.GetComponent<Sample>()!.peer);
        Assert.Equal(new[] { body.GetComponent<Sample>(), s }, s.peers);
        // With two numbers given, a position gets z 0 and a scale gets z 1.
        Assert.Equal((new Vector3(5, 6, 0), new Vector3(1, 2, 1)), (icon.localPosition, icon.localScale));
        Assert.Equal("Small", s.prefab!.name);
        Assert.Equal("note text", s.text!.text);
    }

    [Fact]
    public void Instantiate_copies_the_tree_remaps_inner_references_and_wakes_the_copy()
    {
        var card = Resources.Load<GameObject>("Prefabs/UI/Card")!;
        var parent = new GameObject("Parent");
        var copy = EngineObject.Instantiate(card, parent.transform);

        Assert.Equal("Card(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, World.Objects);
        // Awake saw the copied fields (the inactive child is not awake yet).
        Assert.Equal(new[] { "Card(Clone) count=3 peer=Body" }, Sample.Awoken);

        var s = copy.GetComponent<Sample>()!;
        var body = copy.transform.Find("Body")!.gameObject;
        Assert.Same(body.GetComponent<Sample>(), s.peer);
        Assert.Same(copy.transform.Find("Body/Icon")!.gameObject, s.other);
        // The second entry of peers named the root, so in the copy it must be the copy's own
        // component, also inside an array.
        Assert.Same(s, s.peers[1]);
        // Equal contents in a separate array; the write to steps[0] below proves that the template
        // keeps its 1.
        Assert.NotSame(card.GetComponent<Sample>()!.steps, s.steps);
        Assert.Equal(card.GetComponent<Sample>()!.steps, s.steps);
        Assert.Same(card.GetComponent<Sample>()!.prefab, s.prefab); // outside references stay
        Assert.Equal(42, s.Secret);
        Assert.Equal(((RectTransform)card.transform).sizeDelta, ((RectTransform)copy.transform).sizeDelta);

        s.steps[0] = 100;
        Assert.Equal(1, card.GetComponent<Sample>()!.steps[0]);

        // The child was copied inactive, so it wakes only now. Its peer prints as Card(Clone),
        // which shows that the reference leads to the copy's root.
        body.SetActive(true);
        Assert.Contains("Body count=9 peer=Card(Clone)", Sample.Awoken);
        // A copy of a live object works the same way.
        var second = EngineObject.Instantiate(copy);
        Assert.Same(second.transform.Find("Body")!.GetComponent<Sample>(), second.GetComponent<Sample>()!.peer);
    }

    private sealed class WhereAmI : Behaviour
    {
        /// <summary>
        /// Static because Awake runs inside Instantiate, before the caller has the copy in hand.
        /// </summary>
        public static Vector3 SeenInAwake;
        protected override void Awake() => SeenInAwake = transform.position;
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy_placed_before_Awake()
    {
        var sample = Resources.Load<GameObject>("Prefabs/UI/Card")!.GetComponent<Sample>()!;
        // Passing a component copies its whole object and returns the component that stands in the
        // same place on the copy.
        var copy = EngineObject.Instantiate(sample, new Vector3(7, 8, 0));
        Assert.NotSame(sample, copy);
        Assert.Equal("Card(Clone)", copy.gameObject.name);
        Assert.Equal(new Vector3(7, 8, 0), copy.transform.position);

        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var original = new GameObject("Probe");
        original.AddComponent<WhereAmI>();
        EngineObject.Instantiate(original, new Vector3(3, 4, 0), parent.transform);
        // The parent stands at x = 100. Seeing 3 and not 103 shows that the position is a world
        // position, and that it was already set when Awake ran.
        Assert.Equal(new Vector3(3, 4, 0), WhereAmI.SeenInAwake);
        // A live copy can't be hung under a template, which is itself outside the world.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(original, Resources.Load<GameObject>("Prefabs/Small")!.transform));
    }

    public static IEnumerable<object[]> BadFiles => new[]
    {
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\" count=\"x\"/></object></template>", 2, "count" },
        new object[] { "<template><object name=\"A\">\n\n<component type=\"Sample\" nope=\"1\"/></object></template>", 3, "nope" },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\" mood=\"Sleepy\"/></object></template>", 2, "mood" },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\" tint=\"red\"/></object></template>", 2, "tint" },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\" peer=\"ref:A/Missing\"/></object></template>", 2, "peer" },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\">\n<field name=\"steps\"><item>1</item><item>two</item></field></component></object></template>", 3, "steps" },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\" prefab=\"res:Prefabs/Nowhere\"/></object></template>", 2, "prefab" },
        new object[] { "<template><object name=\"A\">\n<component type=\"NoSuchThing\"/></object></template>", 2, null! },
        new object[] { "<template><object name=\"A\">\n<transform position=\"1;2\"/></object></template>", 2, "position" },
        new object[] { "<template>\n<object name=\"A\"/>\n<object name=\"B\"/></template>", 1, null! },
        new object[] { "<template><object name=\"A\">\n<objekt/></object></template>", 2, null! },
        new object[] { "<template><object name=\"A\">\n<component type=\"Sample\"></object></template>", 2, null! },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_template_names_file_line_and_field_and_loads_as_nothing(string xml, int line, string? field)
    {
        // The same text goes two ways: read directly it throws, and through Resources it gives
        // null and an error with the same place in it.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateLoader.Read("Prefabs/Bad.xml", xml));
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("Prefabs/Bad.xml(" + line + "): ", e.Message);

        Write("Prefabs/Bad.xml", xml);
        var before = World.Objects.Count;
        Assert.Null(Resources.Load<GameObject>("Prefabs/Bad"));
        // Objects read before the mistake must not turn up in the world.
        Assert.Equal(before, World.Objects.Count);
        Assert.Contains(Errors, m => m.Contains("Prefabs/Bad.xml(" + line + ")") && (field == null || m.Contains("'" + field + "'")));
    }

    [Fact]
    public void A_template_that_places_itself_and_a_file_with_a_doctype_are_refused()
    {
        // Loading this would need itself without end, so the loader has to notice the circle and
        // stop.
        Write("Prefabs/Loop.xml", "<template><object name=\"Loop\"><instance template=\"Prefabs/Loop\"/></object></template>");
        Assert.Null(Resources.Load<GameObject>("Prefabs/Loop"));
        Assert.Contains(Errors, e => e.Contains("places itself"));

        // The entity would put text into the name if it were expanded. The file is refused as not
        // well-formed instead.
        var xml = "<!DOCTYPE t [<!ENTITY x \"boom\">]>\n<template><object name=\"&x;\"/></template>";
        var e = Assert.Throws<TemplateFormatException>(() => TemplateLoader.Read("Prefabs/Doc.xml", xml));
        Assert.Contains("not well-formed", e.Message);
    }

    /// <summary>
    /// A plain class, not an engine object: copying a component must copy it in depth, while a
    /// reference to an engine object is remapped or kept.
    /// </summary>
    [Serializable]
    public sealed class Stats { public int hp = 1; public List<int> marks = new(); }

    private sealed class Holder : Behaviour
    {
        public Stats stats = new();
        public Dictionary<string, int> counts = new();
        public GameObject? self;
    }

    [Fact]
    public void Copies_get_their_own_records_and_dictionaries()
    {
        var go = new GameObject("H");
        var h = go.AddComponent<Holder>();
        h.stats.hp = 7; h.stats.marks.Add(3);
        h.counts["gold"] = 5;
        // A reference to the object's own root, which must become the copy in the copy.
        h.self = go;
        var copy = EngineObject.Instantiate(go).GetComponent<Holder>()!;
        Assert.NotSame(h.stats, copy.stats);
        Assert.Equal(7, copy.stats.hp);
        Assert.Equal(new[] { 3 }, copy.stats.marks);
        // The list inside the record has to be separate too; copying just the outer object would
        // leave both sharing it.
        Assert.NotSame(h.stats.marks, copy.stats.marks);
        Assert.NotSame(h.counts, copy.counts);
        Assert.Equal(5, copy.counts["gold"]);
        Assert.Same(copy.gameObject, copy.self);
    }

    private sealed class Roster : Behaviour
    {
        /// <summary>
        /// Starts as null, so the loader has to create the record before it can set hp or marks.
        /// </summary>
        public Stats? leader = null;
        public List<Stats> members = new();
    }

    [Fact]
    public void Records_and_lists_of_records_are_written_as_nested_fields()
    {
        // A record's values may be attributes or nested fields, also within a list item: the two
        // members use one form each and must come out as 3 and 4.
        var go = TemplateLoader.Read("Prefabs/Roster.xml", """
            <template><object name="R">
              <component type="Roster">
                <field name="leader" hp="9"><field name="marks"><item>1</item><item>2</item></field></field>
                <field name="members"><item hp="3"/><item><field name="hp">4</field></item></field>
              </component>
            </object></template>
            """);
        var r = go.GetComponent<Roster>()!;
        Assert.Equal(9, r.leader!.hp);
        Assert.Equal(new[] { 1, 2 }, r.leader.marks);
        Assert.Equal(new[] { 3, 4 }, r.members.Select(m => m.hp));

        var e = Assert.Throws<TemplateFormatException>(() => TemplateLoader.Read("Prefabs/Roster.xml",
            "<template><object name=\"R\"><component type=\"Roster\">\n<field name=\"leader\" hp=\"9\" mana=\"2\"/></component></object></template>"));
        // An unknown name inside a record is reported by that name alone, "mana", with the line of
        // its element.
        Assert.Equal((2, "mana"), (e.Line, e.Field));
    }
}
