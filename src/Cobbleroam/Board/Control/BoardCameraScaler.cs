using Cobbleroam.Engine;
using Cobbleroam.Board.View;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Control;

/// <summary>One screen shape: the board camera's zoom and the cave layout offsets that go with it.</summary>
public readonly record struct CaveRectModifier(string Name, float Ratio, float CameraSize, int CaveRectDyMin, int CaveRectDyMax,
    int CaveRectCircleDy, float LanternExtraDx, float LanternExtraDy, float LanternScale);

/// <summary>Picks the board camera's zoom for the screen's shape once per level scene.</summary>
public sealed class BoardCameraScaler : Behaviour
{
    public const float DefaultScale = 3.8f;
    public const float DefaultCameraSize = 1920f / 1080f * 2f;

    public static readonly CaveRectModifier[] Table =
    {
        new("1366x768", 1920f / 1080f, DefaultCameraSize, -1, 0, -2, 0.15f, 0.2f, 3.8f),
        new("4x3", 4f / 3f, 4.7467022f, -3, 0, -1, 0.1f, -0.25f, 3.8f),
        new("5x4", 1.25f, 4.84f, -3, 0, -1, 0.1f, -0.2f, 3.8f),
        new("3x2", 1.5f, 4.2181082f, -2, 0, -1, 0.1f, -0.3f, 3.8f),
        new("16x10", 1.6f, 4.2f, -2, 0, -1, 0.15f, -0.4f, 3.8f),
        new("16x9", 16f / 9f, 3.59f, -1, 0, -2, 0.15f, -0.2f, 3.8f),
    };

    public static CaveRectModifier CAVE_RECT_MODIFIER = new("1366x768", 1920f / 1080f, DefaultCameraSize, -1, 0, -2, 0f, 0f, 3.8f);

    [WorldReset]
    private static void ResetStatics() => CAVE_RECT_MODIFIER = new("1366x768", 1920f / 1080f, DefaultCameraSize, -1, 0, -2, 0f, 0f, 3.8f);

    public Camera? BoardCamera;

    protected override void Awake() =>
        CAVE_RECT_MODIFIER = new("1366x768", 1920f / 1080f, DefaultCameraSize, -1, 0, -2, CAVE_RECT_MODIFIER.LanternExtraDx, 0f, 3.8f);

    protected override void Start() => RescaleBoardCamera();

    private int _width, _height;

    // A window pulled to another shape gets the zoom and the room of its new shape.
    protected override void LateUpdate()
    {
        if (Screen.width == _width && Screen.height == _height) return;
        RescaleBoardCamera();
        // An area too wide for the room keeps its own, smaller zoom.
        GetComponent<MatchManager>()?.GetBoard()?.RefitView();
    }

    /// <summary>The board's sorting layers that are drawn only in the room between the level screen's side columns
    /// (the background picture below them and the effects above them keep the whole screen).</summary>
    public const string RoomFromLayer = BoardLayers.Floor;
    public static readonly string RoomToLayer = Consts.SORTING_LAYER_TOPEFFECTS;

    /// <summary>
    /// The room between the level screen's side columns, in screen pixels (origin bottom-left): the board's cells
    /// are drawn only there, so other areas of the board never show under or beside the side panels.
    /// </summary>
    public static Rect Room(int width, int height)
    {
        var half = MatchBoard.BoardHalfWidthPixels * width / 1920f;
        return Rect.MinMaxRect(MathF.Round(width / 2f - half), 0f, MathF.Round(width / 2f + half), height);
    }

    /// <summary>The row nearest the aspect; on a tie the earlier row stays.</summary>
    public static CaveRectModifier Choose(float aspect)
    {
        var best = Table[0];
        var dist = MathF.Abs(best.Ratio - aspect);
        for (var i = 1; i < Table.Length; i++)
        {
            var d = MathF.Abs(Table[i].Ratio - aspect);
            if (d < dist) { dist = d; best = Table[i]; }
        }
        return best;
    }

    public void RescaleBoardCamera()
    {
        var cam = BoardCamera ?? Camera.main;
        var aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        CAVE_RECT_MODIFIER = Choose(aspect);
        _width = Screen.width;
        _height = Screen.height;
        if (cam == null) return;
        cam.orthographicSize = CAVE_RECT_MODIFIER.CameraSize;
        cam.layerClip = Room(Screen.width, Screen.height);
        cam.layerClipFrom = SortingLayer.GetLayerValueFromName(RoomFromLayer);
        cam.layerClipTo = SortingLayer.GetLayerValueFromName(RoomToLayer);
    }
}
