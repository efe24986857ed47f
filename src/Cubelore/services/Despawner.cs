using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Put on pooled objects that return themselves: half a second of real time after the object becomes
/// active (the time scale does not slow it), the object goes back to the pool.
/// </summary>
public sealed class Despawner : Component
{
    public const float Delay = 0.5f;

    private static readonly Action<object, long> ReturnStep = static (o, _) =>
    {
        var self = (Despawner)o;
        self.Scene.Service<ObjectPool>().Despawn(self.Node);
    };

    protected override void OnEnable()
    {
        Scene.Routines.StopAll(this);
        Scene.Routines.After(this, Delay, ReturnStep, this, realTime: true);
    }

    // a quick off-and-on within one frame must not leave the old countdown running beside the new one
    protected override void OnDisable() => Scene.Routines.StopAll(this);
}
