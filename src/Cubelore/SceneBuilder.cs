namespace Cubelore;

/// <summary>Creates the scene components of the game scene.</summary>
internal static class SceneBuilder
{
    public static void Build(GameApp app)
    {
    }
}
