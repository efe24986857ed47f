using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>
/// Ticks the sparkles below it every frame, on real time, while it is shown: a screen that is not
/// shown keeps its nodes active with its canvas switched off, and its lights rest meanwhile.
/// One group per screen or effect keeps the per-frame work to one check.
/// </summary>
public sealed class LightGroup : Component, IUpdate
{
    public LightEffect[] Lights = Array.Empty<LightEffect>();

    private Canvas? _canvas;
    private bool _looked;

    public void Update()
    {
        if (!_looked)
        {
            _looked = true;
            for (var n = Node; n != null && _canvas == null; n = n.Parent) _canvas = n.GetComponent<Canvas>();
        }
        if (_canvas != null && !_canvas.Enabled) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        for (int i = 0; i < Lights.Length; i++)
            if (Lights[i].Node.ActiveSelf) Lights[i].Tick(dt);
    }
}
