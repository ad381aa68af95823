namespace Cobbleroam.Engine.Tweening;

/// <summary>Anything with a tintable colour (sprites, images, texts) that colour and opacity tweens can drive.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>Anything with a group opacity (canvas groups) that opacity tweens can drive.</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards (ping-pong); each direction counts as one cycle.</summary>
    Yoyo,
}
