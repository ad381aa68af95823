using System.Collections;

namespace Cobbleroam.Profile;

/// <summary>
/// Marks a non-public field that the save writer carries (public fields are carried unless marked
/// <see cref="NonSerializedAttribute"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedFieldAttribute : Attribute { }

/// <summary>
/// An insertion-ordered dictionary kept as two parallel lists, so the save writer stores it as
/// {"keys":[...],"values":[...]} with no conversion step. Lookups are linear scans from the front.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>
{
    [SavedField] protected List<TKey> keys;
    [SavedField] protected List<TValue> values;

    private static readonly bool KeyIsReference = !typeof(TKey).IsValueType;

    public SerializableDictionary()
    {
        keys = new List<TKey>();
        values = new List<TValue>();
    }

    /// <summary>Takes the two lists themselves: no copy, no check.</summary>
    public SerializableDictionary(List<TKey> keys, List<TValue> values)
    {
        this.keys = keys;
        this.values = values;
    }

    public List<TKey> Keys => keys;
    public List<TValue> Values => values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => values;

    public virtual int Count => keys.Count;
    public virtual bool IsReadOnly => false;

    public virtual TValue this[TKey key]
    {
        get
        {
            int i = IndexOfKey(key);
            if (i < 0) throw new KeyNotFoundException(KeyText(key));
            return values[i];
        }
        set
        {
            int i = IndexOfKey(key);
            if (i >= 0) values[i] = value;
            else Add(key, value);
        }
    }

    public virtual void Add(TKey key, TValue value) => Insert(keys.Count, key, value);

    /// <summary>Puts the pair first.</summary>
    public void Insert(TKey key, TValue value) => Insert(0, key, value);

    public void Insert(int i, TKey key, TValue value)
    {
        if (IndexOfKey(key) >= 0)
            throw new ArgumentException(string.Format("There's already a key `{0}` defined in the dictionary", KeyText(key)));
        if (KeyIsReference && key is null)
            throw new ArgumentException("Dictionary key cannot be null");
        if (i < 0 || i > keys.Count) throw new ArgumentOutOfRangeException(nameof(i));
        keys.Insert(i, key);
        values.Insert(i, value);
    }

    public virtual bool Remove(TKey key)
    {
        int i = IndexOfKey(key);
        if (i < 0) return false;
        keys.RemoveAt(i);
        values.RemoveAt(i);
        return true;
    }

    public void RemoveAt(int i)
    {
        CheckIndex(i);
        keys.RemoveAt(i);
        values.RemoveAt(i);
    }

    public void RemoveFirst() => RemoveAt(0);
    public void RemoveLast() => RemoveAt(keys.Count - 1);

    public TKey GetKeyAt(int i) { CheckIndex(i); return keys[i]; }
    public TValue GetValueAt(int i) { CheckIndex(i); return values[i]; }
    public KeyValuePair<TKey, TValue> GetPairAt(int i) { CheckIndex(i); return new KeyValuePair<TKey, TValue>(keys[i], values[i]); }

    public void SetValueAt(int i, TValue value) { CheckIndex(i); values[i] = value; }

    public void SetKeyAt(int i, TKey value)
    {
        CheckIndex(i);
        if (KeyIsReference && value is null) { keys[i] = value; return; }
        if (!EqualityComparer<TKey>.Default.Equals(keys[i], value) && IndexOfKey(value) >= 0)
            throw new ArgumentException(string.Format("There's already a key `{0}` defined in the dictionary", KeyText(value)));
        keys[i] = value;
    }

    public virtual bool TryGetValue(TKey key, out TValue value)
    {
        int i = IndexOfKey(key);
        if (i < 0) { value = default!; return false; }
        value = values[i];
        return true;
    }

    public virtual bool ContainsKey(TKey key) => IndexOfKey(key) >= 0;

    public bool ContainsValue(TValue value)
    {
        var eq = EqualityComparer<TValue>.Default;
        for (int i = 0; i < values.Count; i++)
            if (eq.Equals(values[i], value)) return true;
        return false;
    }

    public virtual void Clear()
    {
        keys.Clear();
        values.Clear();
    }

    /// <summary>Appends with no check at all.</summary>
    public virtual void Add(KeyValuePair<TKey, TValue> item)
    {
        keys.Add(item.Key);
        values.Add(item.Value);
    }

    /// <summary>Compares keys only.</summary>
    public virtual bool Contains(KeyValuePair<TKey, TValue> item) => ContainsKey(item.Key);

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        for (int i = arrayIndex; i < array.Length; i++)
            array[i] = new KeyValuePair<TKey, TValue>(keys[i], values[i]);
    }

    /// <summary>Removes by key; the value is not compared.</summary>
    public virtual bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    private int IndexOfKey(TKey key)
    {
        var eq = EqualityComparer<TKey>.Default;
        for (int i = 0; i < keys.Count; i++)
            if (eq.Equals(keys[i], key)) return i;
        return -1;
    }

    private void CheckIndex(int i)
    {
        if (i < 0 || i >= keys.Count) throw new IndexOutOfRangeException("i");
    }

    private static string KeyText(TKey key) => key switch
    {
        null => "",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    /// <summary>Walks by position and reads Count afresh each step; changes while walking are not detected.</summary>
    private sealed class Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SerializableDictionary<TKey, TValue> _dict;
        private int _pos = -1;

        public Enumerator(SerializableDictionary<TKey, TValue> dict) { _dict = dict; }

        public KeyValuePair<TKey, TValue> Current => new(_dict.keys[_pos], _dict.values[_pos]);
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            _pos++;
            return _pos < _dict.Count;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
