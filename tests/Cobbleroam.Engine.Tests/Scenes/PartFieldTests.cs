/*
 * Checks that a particle system's modules, which are reached through get-only properties, can be
 * filled from nested field elements, survive copying and report mistakes precisely. The good cases
 * write the Spark template to the content folder, load it through Resources and look at both the
 * template and its copy. The bad cases hand text straight to TemplateLoader.Read, so that the
 * exception itself can be examined.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Engine.Tests.Scenes;

/// <summary>Fields of get-only parts (a particle system's modules) written as nested &lt;field&gt; elements.</summary>
public sealed class PartFieldTests : ContentTest
{
    /// <summary>
    /// Values may be attributes or nested fields. "0.2..0.4" is a range between two constants,
    /// "0:1; 1:0.2" a list of time:value keys, and a burst item lists its numbers in the order of
    /// Burst's constructor, with the last two optional.
    /// </summary>
    private const string Spark = """
        <?xml version="1.0" encoding="utf-8"?>
        <template>
          <object name="Spark">
            <component type="Cobbleroam.Engine.Particles.ParticleSystem">
              <field name="main" duration="0.5" loop="false" startLifetime="0.2..0.4" startSpeed="3"
                     startColor="#FF8000..#FFFF00" stopAction="Destroy" gravityModifier="0.5" />
              <field name="emission" rateOverTime="0">
                <field name="bursts"><item>0,12</item><item>0.1,4,2,0.05</item></field>
              </field>
              <field name="shape" shapeType="Circle" radius="0.3" />
              <field name="colorOverLifetime" enabled="true" color="0:#FFFFFFFF; 1:#FFFFFF00" />
              <field name="sizeOverLifetime" enabled="true">
                <field name="size">0:1; 1:0.2</field>
              </field>
            </component>
          </object>
        </template>
        """;

    [Fact]
    public void Module_fields_are_set_from_the_file_and_carried_into_copies()
    {
        Write("Prefabs/Spark.xml", Spark);
        var template = Resources.Load<GameObject>("Prefabs/Spark");
        Assert.NotNull(template);

        // The same checks run on the template and on a copy, so a module value lost in copying
        // fails here too.
        foreach (var ps in new[] { template!.GetComponent<ParticleSystem>()!, GameObject.Instantiate(template).GetComponent<ParticleSystem>()! })
        {
            var m = ps.main;
            Assert.Equal((0.5f, false, ParticleSystemStopAction.Destroy), (m.duration, m.loop, m.stopAction));
            Assert.Equal((ParticleSystemCurveMode.TwoConstants, 0.2f, 0.4f), (m.startLifetime.mode, m.startLifetime.constantMin, m.startLifetime.constantMax));
            Assert.Equal((3f, 0.5f), (m.startSpeed.constant, m.gravityModifier.constant));
            // The hex pair 80 is 128, hence 128/255 for green. Colours written without an alpha
            // pair are opaque.
            Assert.Equal((ParticleSystemGradientMode.TwoColors, new Color(1, 128 / 255f, 0, 1), new Color(1, 1, 0, 1)),
                (m.startColor.mode, m.startColor.colorMin, m.startColor.colorMax));
            Assert.Equal(0f, ps.emission.rateOverTime.constant);
            Assert.Equal(new[] { new Burst(0, 12), new Burst(0.1f, 4, 2, 0.05f) }, ps.emission.bursts);
            Assert.Equal((ParticleSystemShapeType.Circle, 0.3f), (ps.shape.shapeType, ps.shape.radius));
            Assert.True(ps.colorOverLifetime.enabled);
            Assert.Equal(0f, ps.colorOverLifetime.color.Evaluate(1f, 0f).a);
            Assert.Equal(1f, ps.colorOverLifetime.color.Evaluate(0f, 0f).a);
            // Halfway between the keys 1 and 0.2 the curve gives 0.6, compared to three decimals.
            Assert.Equal(0.6f, ps.sizeOverLifetime.size.Evaluate(0.5f, 0f), 3);
        }
    }

    [Fact]
    public void A_copied_burst_plays_and_its_stop_action_removes_it()
    {
        Write("Prefabs/Spark.xml", Spark);
        var copy = GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Spark")!);
        var ps = copy.GetComponent<ParticleSystem>()!;
        World.Step(0.016f);
        // After 0.016 seconds only the burst at time 0 has fired, with its 12 particles. The next
        // is due at 0.1, and a rateOverTime of 0 adds none.
        Assert.Equal(12, ps.particleCount);
        // A shared burst array would let a change to the copy reach the template.
        Assert.NotSame(ps.emission.bursts, Resources.Load<GameObject>("Prefabs/Spark")!.GetComponent<ParticleSystem>()!.emission.bursts);
        // Duration 0.5 plus the longest lifetime 0.4 is 0.9 seconds; 100 steps allow 1.6. The loop
        // ends early once the copy is destroyed, and the limit keeps a copy that never goes from
        // hanging the test.
        for (var i = 0; i < 100 && copy != null; i++) World.Step(0.016f);
        Assert.True(copy == null);
    }

    /// <summary>
    /// Each row holds a faulty field element and the dotted name the error must give. The first and
    /// last misspell a name; the others have a value that can't be read, such as a burst with one
    /// number or a curve key without a value.
    /// </summary>
    public static readonly object[][] BadParts =
    {
        new object[] { "<field name=\"main\" startLifetim=\"1\" />", "main.startLifetim" },
        new object[] { "<field name=\"main\" startLifetime=\"1..fast\" />", "main.startLifetime" },
        new object[] { "<field name=\"main\" startColor=\"orange\" />", "main.startColor" },
        new object[] { "<field name=\"emission\"><field name=\"bursts\"><item>0</item></field></field>", "emission.bursts" },
        new object[] { "<field name=\"sizeOverLifetime\"><field name=\"size\">0:1; 1</field></field>", "sizeOverLifetime.size" },
        new object[] { "<field name=\"mian\" loop=\"false\" />", "mian" },
    };

    [Theory]
    [MemberData(nameof(BadParts))]
    public void A_bad_module_field_names_file_line_and_dotted_field(string field, string name)
    {
        var xml = "<template><object name=\"A\">\n<component type=\"Cobbleroam.Engine.Particles.ParticleSystem\">\n" + field + "\n</component></object></template>";
        var e = Assert.Throws<TemplateFormatException>(() => TemplateLoader.Read("Prefabs/Fx.xml", xml));
        Assert.Equal((3, name), (e.Line, e.Field));
        Assert.StartsWith("Prefabs/Fx.xml(3): field '" + name + "': ", e.Message);
    }
}
