using Cobbleroam.Engine;

namespace Cobbleroam.Guidance.Arrows;

/// <summary>The base of the older guidance pieces that stay in their scene and are shown and hidden again.</summary>
public abstract class BaseTutorial : Behaviour
{
    public string? Id { get; set; }

    /// <summary>Called by a piece once it has gone, when its owner set it.</summary>
    public Action? NextTutorial;

    protected override void Awake() => Id = null;

    public virtual void Show() { }

    public abstract void Hide();
}
