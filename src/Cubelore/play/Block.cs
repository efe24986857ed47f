using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>
/// One numbered block: a box whose colour and depth follow its value, a number on its face,
/// a trail while it flies, and the diamond and highlight it can carry.
/// </summary>
public sealed class Block : Component
{
    /// <summary>
    /// A block over the parts its template made: the box, the number on its face, the flight's trail, the
    /// diamond it can carry with its star, the chosen highlight, the picture and the round marks.
    /// </summary>
    internal Block(BoxVisual box, TextVisual number, TrailVisual trail, Node diamond, Node diamondStar, SpriteVisual selection,
        SpriteVisual picture, SpriteVisual[] roundMarks)
    {
        if (roundMarks.Length != MaxRoundMarks) throw new ArgumentException($"A block shows {MaxRoundMarks} round marks.", nameof(roundMarks));
        MeshRenderer = box;
        NumberText = number;
        Trail = trail;
        DiamondParent = diamond;
        DiamondStarEffect = diamondStar;
        BlockSelection = selection;
        _picture = picture;
        _roundMarks = roundMarks;
    }

    internal BoxVisual MeshRenderer { get; }
    internal TextVisual NumberText { get; }
    internal TrailVisual Trail { get; }
    internal Node DiamondParent { get; }
    internal Node DiamondStarEffect { get; }
    internal SpriteVisual BlockSelection { get; }
    private static readonly Color SwapColor = Color.Hex("#FFFFFF");
    private bool _canDrag;

    /// <summary>Most marks a block shows for a colour that has come round the skin's list.</summary>
    internal const int MaxRoundMarks = 3;
    /// <summary>The row of round marks lies under the number, clear of its digits, with dots this wide and this far apart.</summary>
    internal const float RoundMarkY = -0.37f, RoundMarkSize = 0.12f, RoundMarkStep = 0.18f;
    private readonly SpriteVisual _picture;
    private readonly SpriteVisual[] _roundMarks;

    public int Index { get; internal set; }
    public bool IsCoin { get; private set; }
    public bool HasDiamond { get; private set; }
    public bool CanDrag => _canDrag;
    public string Label => NumberText.Text;

    /// <summary>The block's thickness: its scale along z.</summary>
    public float Depth
    {
        get => Node.LocalScale.Z;
        set { var s = Node.LocalScale; Node.LocalScale = new Vector3(s.X, s.Y, value); }
    }

    /// <summary>The picture now on the face (a picture skin), or null.</summary>
    public string? Picture { get; private set; }
    /// <summary>How many round marks (dots under the number) the face shows.</summary>
    public int RoundMarks { get; private set; }

    /// <summary>Taken from the pool: back to a plain block (the value is left to the spawner).</summary>
    protected override void OnEnable()
    {
        BlockSelection.Alpha = 0;
        Node.LocalScale = Vector3.One;
        Node.LocalRotation = Quaternion.Identity;
        Trail.Emitting = false;
        Trail.Clear();
        Scene.Tweens.Kill(NumberText);
        _canDrag = false;
        IsCoin = false;
        DiamondParent.SetActive(false);
        DiamondStarEffect.LocalScale = Vector3.Zero;
        HasDiamond = false;
    }

    protected override void OnDisable() => Scene.Tweens.Kill(Node);

    private SkinManager Skins => Scene.Service<SkinManager>();
    private ShootManager Shoot => Scene.Service<ShootManager>();

    /// <summary>depth(k) = (k − m) / 14 × 0.8 + 0.2 with m the bottom of the value range.</summary>
    public float GetScaleZBaseOnIndex(int value) => (value - Shoot.MagicIndex()) / 14f * 0.8f + 0.2f;
    public float GetScaleZBaseOnIndex() => GetScaleZBaseOnIndex(Index);

    public void SetIndex(int value)
    {
        PreSetIndex(value, false);
        NumberText.Alpha = value == -1 ? 0 : 1;
        Index = value;
    }

    public void PreSetIndex(int value, bool doAnim)
    {
        NumberText.Alpha = 1;
        TweenDepth(GetScaleZBaseOnIndex(value));
        string label = ValueLabel(value);
        NumberText.Text = label;
        NumberText.FontSize = ExtensionMethods.LabelFontSize(label);
        var skins = Skins;
        var color = skins.GetBlockColor(value);
        if (doAnim) MeshRenderer.DoColor(color, 0.3f).SetUpdate(true).SetRecyclable();
        else { Scene.Tweens.Kill(MeshRenderer); MeshRenderer.Color = color; }
        var ink = skins.GetTextBlockColor(value);
        NumberText.Color = ink.WithAlpha(NumberText.Alpha);
        ShowFaceMarks(skins, value, ink);
    }

    /// <summary>
    /// The skin's picture for the value, and one dot under the number for each time its colour has come
    /// round, in the number's ink at nearly full strength: the ink reads on every face, and the dots never
    /// cross the digits or the picture's middle.
    /// </summary>
    private void ShowFaceMarks(SkinManager skins, int value, Color ink)
    {
        Picture = skins.GetBlockPicture(value);
        var shape = BlockPictures.SpriteShapeOf(Picture);
        if (_picture.Node.ActiveSelf != (shape != null)) _picture.Node.SetActive(shape != null);
        if (shape != null)
        {
            _picture.Shape = shape.Value;
            _picture.Color = ink.WithAlpha(0.34f);
        }
        RoundMarks = Math.Min(MaxRoundMarks, skins.GetColorRound(value));
        for (int i = 0; i < MaxRoundMarks; i++)
        {
            var mark = _roundMarks[i];
            bool show = i < RoundMarks;
            if (mark.Node.ActiveSelf != show) mark.Node.SetActive(show);
            if (!show) continue;
            mark.Color = ink.WithAlpha(0.9f);
            mark.Node.LocalPosition = new Vector3((i - (RoundMarks - 1) / 2f) * RoundMarkStep, RoundMarkY, mark.Node.LocalPosition.Z);
        }
    }

    internal void TweenDepth(float depth) => Node.DoScaleZ(depth, 0.3f).SetRecyclable();

    // the labels of the values a block can show, made once each
    private static readonly string?[] Labels = new string?[BoardModel.MaxIndex + 2];

    /// <summary>The number a block of value index <paramref name="value"/> shows.</summary>
    internal static string ValueLabel(int value)
    {
        static string Make(int v) => ExtensionMethods.ConvertToSmallText(Math.Pow(2, v), 4);
        return (uint)value < (uint)Labels.Length ? Labels[value] ??= Make(value) : Make(value);
    }

    public void SetNumberWithoutAnimation(int value)
    {
        Index = value;
        PreSetIndex(value, false);
    }

    public void AnimateNumberChange(int value)
    {
        PreSetIndex(value, true);
        NumberText.Alpha = 0;
        if (value != -1) NumberText.DoFade(1f, 0.2f).SetDelay(0.1f).SetRecyclable();
    }

    /// <summary>Every block of a merge loses its number and turns to the colour of the result.</summary>
    public void OnStartMerge(Block block, int offset)
    {
        Scene.Tweens.Complete(NumberText);
        NumberText.Alpha = 0;
        MeshRenderer.DoColor(Skins.GetBlockColor(Index + offset), 0.3f).SetUpdate(true).SetRecyclable();
    }

    public void UpdateTheme()
    {
        if (!IsCoin) SetIndex(Index);
    }

    public void OnStartShoot()
    {
        _canDrag = false;
        Trail.Emitting = true;
        Trail.Clear();
        var c = MeshRenderer.Color;
        if (c.R >= 1 && c.G >= 1 && c.B >= 1) c = NumberText.Color;
        Trail.StartColor = c.WithAlpha(0.8f);
        Trail.EndColor = c.WithAlpha(0f);
    }

    /// <summary>The block has landed: its smear goes with the flight, none of it stays hanging under the block.</summary>
    public void OnFinishShoot()
    {
        Trail.Emitting = false;
        Trail.Clear();
    }

    /// <summary>Shrinks away over 0.4 s and goes back to the pool.</summary>
    public void DoAnimDestroy()
    {
        Scene.Tweens.Kill(Node);
        Node.DoScale(0f, 0.4f).OnComplete(Services.ObjectPool.DespawnNode, Node).SetRecyclable();
    }

    public void EnableDrag() => _canDrag = true;

    /// <summary>True when the pointer, projected onto the board plane, is within reach of the block's centre.</summary>
    public bool IsOverSprite(Camera camera)
    {
        var pointer = Scene.Input.PointerPosition;
        var world = camera.ScreenToWorldPoint(new Vector3(pointer, -camera.Node.Position.Z));
        var p = Node.Position;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        return dx * dx + dy * dy < 0.5f;
    }

    // ---- boosters ----

    /// <summary>Chosen by a booster: highlighted and a little smaller.</summary>
    public void OnChooseToSwap()
    {
        Scene.Service<Services.AudioSystem>().PlayEffect("Select", 1f, 1f);
        BlockSelection.DoFade(1f, 0.15f);
        Node.DoScaleX(0.9f, 0.15f);
        Node.DoScaleY(0.9f, 0.15f);
    }

    /// <summary>The keys point at it for a booster: half the chosen highlight.</summary>
    public void ShowKeyCursor(bool on) => BlockSelection.DoFade(on ? KeyCursorAlpha : 0f, 0.1f);

    public const float KeyCursorAlpha = 0.5f;

    /// <summary>No longer chosen: the highlight goes and the size comes back.</summary>
    public void OnUnChooseToSwap()
    {
        BlockSelection.DoFade(0f, 0.15f);
        Node.DoScaleX(1f, 0.15f);
        Node.DoScaleY(1f, 0.15f);
    }

    /// <summary>The highlight fades out once the tool has struck.</summary>
    public void AfterSwap() => BlockSelection.DoFade(0f, 0.15f);

    /// <summary>A flash of the swap colour that fades back to the value's colour.</summary>
    public void PlayAfterSwapEffect()
    {
        Scene.Tweens.Kill(MeshRenderer);
        MeshRenderer.Color = SwapColor;
        MeshRenderer.DoColor(Skins.GetBlockColor(Index), 0.3f).SetDelay(0.2f);
    }

    /// <summary>The double-chance doubling: one step up at once, then a pop that shows the new value.</summary>
    public void OnDoubleChance()
    {
        Index++;
        Scene.Routines.Start(this, DoubleChanceAnim());
    }

    private System.Collections.IEnumerator DoubleChanceAnim()
    {
        yield return new WaitForSeconds(0.3f);
        Scene.Tweens.Complete(Node);
        Scene.Service<Services.AudioSystem>().PlayEffect("Double", 1f, 1f);
        var seq = Scene.Tweens.Sequence().SetTarget(Node).SetUpdate(true);
        seq.Insert(0f, Node.DoScaleX(1.1f, 0.1f)).Insert(0f, Node.DoScaleY(1.1f, 0.1f));
        seq.Insert(0.15f, Node.DoScaleX(0f, 0.2f)).Insert(0.15f, Node.DoScaleY(0f, 0.2f));
        seq.InsertCallback(0.35f, () => SetIndex(Index));
        seq.Insert(0.3f, Node.DoScaleX(1.1f, 0.25f)).Insert(0.3f, Node.DoScaleY(1.1f, 0.25f));
        seq.Insert(0.65f, Node.DoScaleX(1f, 0.15f)).Insert(0.65f, Node.DoScaleY(1f, 0.15f));
    }

    /// <summary>Makes the block a coin cell: a diamond in a cell of its own.</summary>
    public void SetDiamond()
    {
        IsCoin = true;
        NumberText.Alpha = 0;
        NumberText.Text = "";
        MeshRenderer.Color = Color.Clear;
        Depth = 0.2f;
        DiamondParent.SetActive(true);
        DiamondParent.LocalScale = Vector3.One;
    }

    /// <summary>Shows or hides the carried diamond.</summary>
    public void SetHasDiamond(bool hasCoin, bool isAnim)
    {
        if (HasDiamond == hasCoin) return;
        Scene.Tweens.Kill(DiamondParent);
        if (hasCoin)
        {
            HasDiamond = true;
            DiamondParent.SetActive(true);
            if (isAnim)
            {
                DiamondParent.LocalScale = Vector3.Zero;
                DiamondParent.DoScale(1f, 0.3f).SetEase(Ease.OutBack);
            }
            else DiamondParent.LocalScale = Vector3.One;
            return;
        }
        if (isAnim)
        {
            DiamondParent.DoScale(1.3f, 0.2f).OnComplete(() =>
            {
                HasDiamond = false;
                DiamondParent.DoScale(0f, 0.2f).SetDelay(0.3f).OnComplete(() => DiamondParent.SetActive(false));
            });
        }
        else
        {
            HasDiamond = false;
            DiamondParent.SetActive(false);
        }
    }
}
