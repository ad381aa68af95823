/*
 * Gives content tests a folder of their own on disk and a component, Sample, whose fields their
 * files fill. The constructor makes the folder the root of Resources and registers this assembly's
 * types so that files can name them. Tests then add files through Write and load them, and Dispose
 * clears the cache and deletes the folder.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Scenes;

/// <summary>A throw-away content folder that Resources reads from.</summary>
public abstract class ContentTest : EngineTest
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "cobbleroam-content-" + Guid.NewGuid().ToString("N"));

    protected ContentTest()
    {
        Directory.CreateDirectory(Root);
        Resources.RootFolder = Root;
        TypeRegistry.Register(typeof(ContentTest).Assembly);
    }

    protected void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // A file written over an earlier one would otherwise still be answered from the cache.
        Resources.ClearCache();
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.ClearCache();
        // A folder that can't be deleted because of an IOException is left behind and doesn't fail
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public enum Mood { Calm, Angry }

/// <summary>Fields of every kind a file can set.</summary>
public class Sample : Behaviour
{
    public int count;
    public float speed = 1f;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector2 offset;
    public Vector3 target;
    public Color tint = Color.white;
    public int[] steps = Array.Empty<int>();
    public List<string> words = new();
    public GameObject? other;
    public Sample? peer;
    public Transform? anchor;
    public GameObject? prefab;
    public TextAsset? text;
    public Sample[] peers = Array.Empty<Sample>();
    /// <summary>
    /// Private, but the attribute lets a file set it; _notBound below lacks the attribute and keeps
    /// its 9.
    /// </summary>
    [SerializeField] private int secret = 5;
    private int _notBound = 9;
    public int Secret => secret;
    public int NotBound => _notBound;
    public int Power { get; set; }

    /// <summary>
    /// Shared by all instances and tests, so a test class that reads it clears it first.
    /// </summary>
    public static readonly List<string> Awoken = new();
    protected override void Awake() => Awoken.Add(gameObject.name + " count=" + count + " peer=" + (peer != null ? peer.gameObject.name : "none"));
}
