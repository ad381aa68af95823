using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// The lightning power-up's bolt as the board shows it: when the board places it on the struck cell it starts a
/// branching bolt from high above down to that cell, drawn with the bolt segment template.
/// </summary>
public class PowerUpBoltEffect : Behaviour
{
    public float height = Lightning.BoltHeight;
    public string segmentTemplate = Lightning.BoltTemplate;

    protected override void Start()
    {
        var bolt = GetComponent<LightningBolt>();
        if (bolt == null) return;
        var p = transform.position;
        var segment = Resources.Load<GameObject>(segmentTemplate);
        bolt.autoUpdate = true;
        bolt.lifetime = Lightning.BoltLifetime;
        bolt.Initialize(new Vector2(p.x, p.y + height), new Vector2(p.x, p.y), segment);
    }
}
