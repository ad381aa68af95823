/*
 * Checks a dictionary that behaves as two parallel lists, keys and values, kept in insertion
 * order. Each test builds its own small instance, so no state passes between them. Exception
 * messages and Json are compared as literal text, so a change of wording or of a list's name fails
 * here. The Json test goes through SaveJson with the dictionary types that UserData declares.
 */
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class SerializableDictionaryTests
{
    [Fact]
    public void Keeps_insertion_order_and_replaces_values_in_place()
    {
        var d = new SerializableDictionary<int, string> { { 3, "c" }, { 1, "a" }, { 2, "b" } };
        Assert.Equal(new[] { 3, 1, 2 }, d.Select(p => p.Key));
        d[1] = "A";
        d[9] = "z";
        Assert.Equal(new[] { 3, 1, 2, 9 }, d.Keys);
        Assert.Equal(new[] { "c", "A", "b", "z" }, d.Values);
        // Without an index the pair goes to the front; with one, the index comes first. Keys 3, 1,
        // 2, 9 become 0, 3, 1, 2, 9, and then 5 lands at index 2, before 1.
        d.Insert(0, "zero");
        d.Insert(2, 5, "five");
        Assert.Equal(new[] { 0, 3, 5, 1, 2, 9 }, d.Keys);
    }

    [Fact]
    public void Errors_carry_the_fixed_texts_and_leave_the_dictionary_unchanged()
    {
        var ints = new SerializableDictionary<int, int> { { 7, 1 } };
        var dup = Assert.Throws<ArgumentException>(() => ints.Add(7, 2));
        Assert.Equal("There's already a key `7` defined in the dictionary", dup.Message);
        // Both lists are counted, because a refused Add that had already grown one of them would
        // leave keys and values out of step.
        Assert.Single(ints.Keys);
        Assert.Single(ints.Values);

        var texts = new SerializableDictionary<string, int>();
        Assert.Equal("Dictionary key cannot be null", Assert.Throws<ArgumentException>(() => texts.Add(null!, 1)).Message);
        Assert.Empty(texts.Keys);

        var enums = new SerializableDictionary<GameData.PowerUpType, int>();
        // A missing key is reported by its own text, while a bad index, including the last of an
        // empty dictionary, gives the fixed message "i".
        Assert.Equal("Bomb", Assert.Throws<KeyNotFoundException>(() => enums[GameData.PowerUpType.Bomb]).Message);
        Assert.Equal("i", Assert.Throws<IndexOutOfRangeException>(() => enums.RemoveLast()).Message);
        Assert.Equal("i", Assert.Throws<IndexOutOfRangeException>(() => ints.GetKeyAt(1)).Message);
        Assert.Equal("i", Assert.Throws<IndexOutOfRangeException>(() => ints.SetValueAt(-1, 0)).Message);
    }

    [Fact]
    public void SetKeyAt_keeps_the_position_and_refuses_a_key_held_elsewhere()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 }, { "c", 3 } };
        // Writing a key back to its own position is no duplicate; only a key held at another index
        // is refused.
        d.SetKeyAt(1, "b");
        d.SetKeyAt(1, "B");
        Assert.Equal(new[] { "a", "B", "c" }, d.Keys);
        Assert.Equal(2, d["B"]);
        var e = Assert.Throws<ArgumentException>(() => d.SetKeyAt(1, "c"));
        Assert.Equal("There's already a key `c` defined in the dictionary", e.Message);
        Assert.Equal(new[] { "a", "B", "c" }, d.Keys);
    }

    [Fact]
    public void Pair_operations_compare_keys_only_and_Add_pair_checks_nothing()
    {
        var d = new SerializableDictionary<int, int> { { 1, 10 } };
        bool keyOnly = d.Contains(new KeyValuePair<int, int>(1, 99));
        Assert.True(keyOnly);
        // This leaves key 1 twice, with 10 and 20. Remove ignores the pair's value 0 and takes the
        // first match, so the lookup then finds 20.
        d.Add(new KeyValuePair<int, int>(1, 20));
        Assert.Equal(2, d.Count);
        Assert.True(d.Remove(new KeyValuePair<int, int>(1, 0)));
        Assert.Equal(20, d[1]);
        Assert.Equal(default, d.TryGetValue(5, out var missing) ? -1 : missing);
        bool hasValue = d.ContainsValue(20);
        Assert.True(hasValue);
    }

    [Fact]
    public void Enumeration_reads_the_count_afresh_and_does_not_detect_changes()
    {
        var d = new SerializableDictionary<int, int> { { 1, 0 }, { 2, 0 }, { 3, 0 }, { 4, 0 } };
        var seen = new List<int>();
        foreach (var p in d)
        {
            seen.Add(p.Key);
            // Removing 2 at index 1 moves 3 there; the next step reads index 2, which is 4. The
            // pair added then sits at index 3 and is still reached.
            if (p.Key == 2) d.Remove(2);
            if (p.Key == 4) d.Add(5, 0);
        }
        // Removing the current pair skips the one that moved into its place; a pair added at the end is reached.
        Assert.Equal(new[] { 1, 2, 4, 5 }, seen);
        Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerator)d.GetEnumerator()).Reset());
    }

    [Fact]
    public void Json_form_is_two_lists_with_enum_keys_as_numbers()
    {
        var d = new UserData.DictInventoryItems { { (GameData.ItemType)5, 2 }, { (GameData.ItemType)17, 1 } };
        // Position ties the lists together: key 5 owns 2 and key 17 owns 1. An empty dictionary
        // writes two empty lists, not null.
        Assert.Equal("{\"keys\":[5,17],\"values\":[2,1]}", SaveJson.Serialize(d));
        Assert.Equal("{\"keys\":[],\"values\":[]}", SaveJson.Serialize(new UserData.DictChipUpgrades()));
        var back = SaveJson.Deserialize<UserData.DictInventoryItems>("{\"keys\":[5,17],\"values\":[2,1]}");
        Assert.Equal(1, back[GameData.ItemType.RuneOfDHoffryn]);
        Assert.Equal(2, back[GameData.ItemType.treasure_map]);
    }
}
