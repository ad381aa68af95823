using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cobbleroam.Engine;

namespace Cobbleroam.Minigames.Spellcasting;

/// <summary>One invisible knot of a rune: its id, scale and place under the knot container (canvas units).</summary>
public sealed class SpellcastingKnotData
{
    public int Id { get; set; }
    public float Scale { get; set; } = 1f;
    public Vector3 Pos { get; set; }
}

/// <summary>One spellcasting level, as the puzzle tool writes it.</summary>
public sealed class SpellcastingLevelData
{
    public List<SpellcastingKnotData> Knots { get; set; } = new();
    public List<int> BlinkPoints { get; set; } = new();
    public List<int> ExactPath { get; set; } = new();
    /// <summary>"sprite scaleX scaleY" per decoy stone.</summary>
    public List<string> FakeSymbols { get; set; } = new();
    public bool IsExactPath { get; set; }
    public int StartPoint { get; set; } = -1;
    public int EndPoint { get; set; }
    public bool UseMask { get; set; }
    public float NeedCorrectPercents { get; set; } = 100f;
    /// <summary>The rune drawn: the symbol, its mask and its final particles are named after it.</summary>
    public string Rune { get; set; } = "";

    /// <summary>How the level list is written: a position as [x, y, z].</summary>
    public static readonly JsonSerializerOptions Json = new() { Converters = { new Vector3Converter() } };

    public static List<SpellcastingLevelData> ListFromJson(string json) =>
        JsonSerializer.Deserialize<List<SpellcastingLevelData>>(json, Json) ?? new();

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
            return new Vector3(v.ElementAtOrDefault(0), v.ElementAtOrDefault(1), v.ElementAtOrDefault(2));
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(MathF.Round(value.x, 2));
            writer.WriteNumberValue(MathF.Round(value.y, 2));
            writer.WriteNumberValue(MathF.Round(value.z, 2));
            writer.WriteEndArray();
        }
    }

    public static (int sprite, float sx, float sy) ParseFake(string entry)
    {
        var parts = entry.Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture),
            float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
