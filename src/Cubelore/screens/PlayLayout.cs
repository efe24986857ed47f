using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// Where the play area sits on the screen. The bottom band of the canvas belongs to the ad banner, so
/// the board, the launcher and the buttons beside it are laid out in the space above it whether a
/// banner shows or not: the camera frames the same stretch of the world into the shorter space, its
/// top edge where it always was.
/// </summary>
public static class PlayLayout
{
    /// <summary>Height of the banner's band at the bottom of the canvas, in canvas units.</summary>
    public const float BannerBand = 130f;

    /// <summary>Distance from the camera to the board's plane.</summary>
    public const float CameraDistance = 18f;

    /// <summary>The world's lowest and highest visible heights on the board's plane, from the top bar to the launcher's band.</summary>
    public const float WorldBottom = -4.9727f, WorldTop = 7.0727f;

    /// <summary>Share of the canvas height the play area takes.</summary>
    public static float PlayShare => 1f - BannerBand / Canvas.DefaultReferenceSize.Y;

    /// <summary>The camera's vertical field of view: the world's stretch fills the play area and runs on under the band.</summary>
    public static float FieldOfView
    {
        get
        {
            float half = (WorldTop - WorldBottom) / PlayShare / 2f;
            return 2f * MathF.Atan(half / CameraDistance) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Where the camera rig rests: centred so the world's top stays at the screen's top.</summary>
    public static Vector3 CameraRest
    {
        get
        {
            float half = (WorldTop - WorldBottom) / PlayShare / 2f;
            return new Vector3(0, WorldTop - half, -CameraDistance);
        }
    }

    /// <summary>A canvas height measured from the bottom in the old full-height layout, moved into the play area.</summary>
    public static float AboveBand(float y) => BannerBand + y * PlayShare;
}
