using System.Collections;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Put on pooled objects that return themselves: half a second of real time after the object becomes
/// active (the time scale does not slow it), the object goes back to the pool.
/// </summary>
public sealed class Despawner : Component
{
    public const float Delay = 0.5f;

    private Routine? _routine;

    protected override void OnEnable()
    {
        Scene.Routines.Stop(_routine);
        _routine = Scene.Routines.Start(this, ReturnLater());
    }

    protected override void OnDisable()
    {
        // a quick off-and-on within one frame must not leave the old countdown running beside the new one
        Scene.Routines.Stop(_routine);
        _routine = null;
    }

    private IEnumerator ReturnLater()
    {
        yield return new WaitForSecondsRealtime(Delay);
        _routine = null;
        Scene.Service<GPoolManager>().Despawn(Node);
    }
}
