using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The play controller: owns the board grid and its blocks and runs a game through its states.
/// Split over several files by concern (board, shooting, merging, preview).
/// </summary>
public sealed partial class GameManager : MonoSingleton<GameManager>, IUpdate, IFixedUpdate, IPointerHandler
{
    public const int Columns = 5;
    public const int Rows = 20;
    public const int PlayableRows = 7;
    /// <summary>
    /// The largest block, 2^60: a merge never goes above it and two of them no longer merge, so every
    /// block play can make is one a saved game can hold.
    /// </summary>
    public const int MaxIndex = 60;
    public const float HolderRestY = 4.18f;
    public const float LauncherY = -3.946f;
    public const int TouchColumnLayer = 8;

    // scene objects, set by the scene builder
    internal NotBlock notBlock = null!;
    internal Prefab blockPrefab = null!;
    internal Prefab linePrefab = null!;
    internal SpriteVisual topLimit = null!;
    internal Node blockHolder = null!;
    internal TextVisual scoreText = null!;
    internal Camera CameraMain = null!;
    internal int TouchColumnLayerMask = 1 << TouchColumnLayer;

    internal Gamemode gamemode;
    internal float gameDuration;
    internal readonly Block?[,] blocks = new Block?[Columns, Rows];
    internal int highestIndex = 7;
    internal readonly VerticalLine?[] verticalLines = new VerticalLine?[Columns];
    internal bool isDoingAnimShoot;
    internal bool isMovingUp;
    internal double score;
    internal double currentDisplayScore;
    internal State gameState = State.None;
    internal Block? previewBlock;
    internal Block? shootingBlock;
    internal readonly Queue<Block> blocksNeedCheck = new();
    internal readonly List<Block> blocksNeedCheckNext = new();
    internal readonly List<Block> blocksToMerge = new();
    internal int sameTimeMerges;
    internal bool isAuto;
    internal bool isPrepareToShowAdBreak;
    internal bool isPrepareToShowCompliment;
    internal bool isPrepareToShowRating;
    internal bool isPrepareToShowDoubleCoinChance;
    internal bool isPrepareToShowArchivement;
    internal Block? biggestBlock;
    internal int flagShootAndNoMerge = -1;
    internal int currentPointerOn = -1;
    internal bool isStarted;
    internal bool canRevive = true;
    internal int reviveCount;
    internal bool canShowAdbreak;
    internal bool isUpdatingPreviewBlock;
    internal bool hasDiamondOnboard;
    internal bool flagMergeDiamond;
    internal int hammerCount;
    internal int spannerCount;
    internal int diamondSpawnCounter;
    /// <summary>True while a popup is open or the diamond counter animates (see <see cref="PauseControl"/>); the controller's frame work stops.</summary>
    internal bool isPause => _pause?.IsPlayPaused ?? false;
    private PauseControl? _pause;

    public State GameState => gameState;
    public bool IsStarted => isStarted;
    public int ReviveCount => reviveCount;
    public Block? PreviewBlock => previewBlock;
    public bool IsDoingAnimShoot => isDoingAnimShoot;
    public int DiamondSpawnCounter => diamondSpawnCounter;
    public int HighestIndex => highestIndex;
    public Gamemode Mode => gamemode;
    public double Score() => score;
    public string ScoreText => scoreText.Text;

    internal ShootManager ShootMgr => ShootManager.Instance(Scene)!;
    internal SkinManager Skins => SkinManager.Instance(Scene)!;
    internal GPoolManager Pool => GPoolManager.Instance(Scene)!;
    internal AudioSystem Audio => AudioSystem.Of(Scene) ?? AudioSystem.Init(Scene);

    protected override void Awake()
    {
        _pause = Scene.GetService<PauseControl>();
        AudioSystem.Init(Scene);
        CreateLongRest();
    }

    protected override void Start()
    {
        if (Scene.Input.TouchPanel == null) Scene.Input.TouchPanel = this;
        Remote.UpdatePara(Scene);
        StartUp();
    }

    /// <summary>Starts a fresh board with the given score.</summary>
    public void ResetGame(double startScore)
    {
        diamondSpawnCounter = 0;
        longRestHandler._Reset();
        ResetAdBreakTime?.Invoke();
        ResetPrepareToShow();
        canShowAdbreak = false;
        reviveCount = 0;
        canRevive = true;
        hammerCount = spannerCount = 0;
        RepriceBoosters();
        hasDiamondOnboard = false;
        Scene.Routines.StopAll(this);
        gameState = State.None;
        ClearBoard();
        blocksNeedCheck.Clear();
        blocksNeedCheckNext.Clear();
        blocksToMerge.Clear();
        if (previewBlock != null)
        {
            var p = previewBlock;
            p.Node.SetParent(null);
            p.Node.DoScale(1f, 0.1f).OnComplete(() => Pool.Despawn(p.Node));
            previewBlock = null;
        }
        if (shootingBlock != null)
        {
            shootingBlock.Node.SetParent(null);
            Pool.Despawn(shootingBlock.Node);
            shootingBlock = null;
        }
        ShootMgr.OnReset();
        RefreshBestText();
        score = currentDisplayScore = startScore;
        UpdateScoreText(false, false);
        highestIndex = 7;
        sameTimeMerges = 0;
        flagShootAndNoMerge = -1;
        isDoingAnimShoot = false;
        isUpdatingPreviewBlock = false;
        Scene.Tweens.Kill(blockHolder);
        isMovingUp = false;
        SetHolderY(HolderRestY);
        gameDuration = 0;
        flagMergeDiamond = false;
    }

    internal void SetHolderY(float y)
    {
        var p = blockHolder.Position;
        blockHolder.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Clears the screen manager's pending requests and restarts its ad-break timer.</summary>
    internal Action? ResetAdBreakTime { get; set; }

    /// <summary>Clears the ad-break, praise, rating and double-chance requests.</summary>
    public void ResetPrepareToShow()
    {
        isPrepareToShowAdBreak = false;
        isPrepareToShowCompliment = false;
        isPrepareToShowRating = false;
        isPrepareToShowDoubleCoinChance = false;
    }

    internal void PlaySound(string name) => Audio.playEffect(name, 1f, 1f);

    internal void LightHaptic() => VibrateManager.I(Scene).Haptic(HapticTypes.LightImpact);
}
