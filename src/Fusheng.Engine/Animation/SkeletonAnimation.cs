namespace Fusheng.Engine;

/// <summary>
/// Plays named animations on tracks (the star burst on a turned card, the breathing glow of the
/// level-up button). Its per-frame step moves the tracks on by the frame time times
/// <see cref="TimeScale"/> and sets their poses on this node and its descendants.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private float _timeScale = 1f;

    public SkeletonAnimation()
    {
        AnimationState = new AnimationState(this);
    }

    public AnimationState AnimationState { get; private set; }

    /// <summary>Played looping or once on track 0 by the start step, when set (a layout value).</summary>
    public string? StartingAnimation { get; set; }

    public bool StartingLoop { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = AnimationState.CheckScale(value);
    }

    public IReadOnlyCollection<AnimationClip> Clips => Library.Clips;

    internal ClipLibrary Library { get; private set; } = new();

    /// <summary>Adds an animation under its clip's name (replacing one of that name).</summary>
    public SkeletonAnimation AddClip(AnimationClip clip)
    {
        Library.Add(clip);
        return this;
    }

    public bool HasAnimation(string name) => Library.TryGet(name, out _);

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(StartingAnimation) && AnimationState.GetCurrent(0) is null)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    protected override void Update() => Advance(Time.DeltaTime * _timeScale);

    internal void Advance(float seconds)
    {
        AnimationState.Update(seconds);
        AnimationState.Apply(Node);
    }

    protected override void OnCloned(CloneMap map)
    {
        // A copy gets the clips but a fresh, empty state of its own.
        Library = Library.Copy();
        var scale = AnimationState.TimeScale;
        AnimationState = new AnimationState(this) { TimeScale = scale };
    }
}
