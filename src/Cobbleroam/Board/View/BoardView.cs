using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Board.View;

/// <summary>Wiring of the board's presentation: art, sprite loader, draw layers, template cache, presenter.</summary>
public static class BoardView
{
    /// <summary>
    /// Loads the board art of a content folder (its sets join the shared atlases templates load from), sets the board's draw layers and
    /// makes the template cache filled from "Prefabs/Board" (to hand to the map loader before it loads a map).
    /// </summary>
    public static (BoardArt art, MatchPrefabsCache prefabs) Prepare(string contentRoot, AtlasCache? cache = null)
    {
        var art = BoardArt.Load(contentRoot, cache);
        return (art, Install(art));
    }

    /// <summary>The same for art already loaded.</summary>
    public static MatchPrefabsCache Install(BoardArt art)
    {
        TypeRegistry.Register(typeof(BoardPresenter).Assembly);
        art.RegisterSpriteLoader();
        BoardLayers.Configure();
        return BoardContent.CreatePrefabsCache(art);
    }

    /// <summary>A new "Board" object drawing the map.</summary>
    public static BoardPresenter Present(BoardArt art, Map map, Transform? parent = null)
    {
        var go = new GameObject("Board");
        if (parent != null) go.transform.SetParent(parent, false);
        var presenter = go.AddComponent<BoardPresenter>();
        presenter.Art = art;
        presenter.Show(map);
        return presenter;
    }
}
