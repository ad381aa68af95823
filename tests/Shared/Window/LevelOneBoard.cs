using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.View;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Level 1 built from its map with the real board art and presenter, chips drawn from the seeded random source,
/// the camera fitted to it; errors logged while it lives are collected.
/// </summary>
internal sealed class LevelOneBoard : IDisposable
{
    public readonly List<string> Errors = new();
    public BoardArt Art { get; }
    public MatchPrefabsCache Prefabs { get; }
    public Map Map { get; }
    public Camera Camera { get; }
    public BoardPresenter View { get; }

    public LevelOneBoard(int seed)
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Engine.Random.InitState(seed);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.RootFolder = content;
        Debug.MessageLogged += OnLog;

        var (art, prefabs) = BoardView.Prepare(content);
        Art = art;
        Prefabs = prefabs;
        var loader = new MapLoader { Prefabs = prefabs };
        Assert.True(loader.LoadMap("BQ_T01", null, 1), loader.LastError);
        Map = loader.TiledMap!;
        foreach (var c in Map.AllCells())
            if (c.WillHaveChip())
            {
                c.ChipType = (ChipType)MatchConsts.CHIPS_SETS[MatchConsts.ClampChipsSet(c.ChipsSet), Engine.Random.Range(0, 4)];
                c.UpdateChipObject();
            }
        Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Camera.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        View = BoardView.Present(art, Map);
        View.FitCamera(Camera, 1.15f);
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add(text);
    }

    public void Dispose() => Debug.MessageLogged -= OnLog;
}
