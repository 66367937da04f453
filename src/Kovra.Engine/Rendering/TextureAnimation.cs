using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// Shows pictures one after another on its object's renderer, each for its own time: the frames
/// of an animated picture. A frame without a time of its own (or with none above zero) shows
/// for <see cref="DefaultDelay"/>.
/// </summary>
public sealed class TextureAnimation : Component
{
    public const float DefaultDelay = 0.1f;

    public Texture2D[] frames = [];

    /// <summary>Seconds each frame shows, by frame.</summary>
    public float[] delays = [];

    public bool loop = true;

    private int _frame = -1;
    private float _shown;

    /// <summary>The frame on show, or -1 before the first.</summary>
    public int frame => _frame;

    protected internal override void Start() => Show(0);

    protected internal override void Update()
    {
        if (frames.Length == 0) return;
        _shown += Time.deltaTime;
        // A long frame time may pass over several short frames.
        for (int guard = 0; _shown >= Delay(_frame) && guard < frames.Length; guard++)
        {
            _shown -= Delay(_frame);
            int next = _frame + 1;
            if (next >= frames.Length)
            {
                if (!loop) { _shown = 0; return; }
                next = 0;
            }
            Show(next);
        }
    }

    private float Delay(int i) => i >= 0 && i < delays.Length && delays[i] > 0 ? delays[i] : DefaultDelay;

    private void Show(int i)
    {
        if (i >= frames.Length) return;
        _frame = i;
        if (GetComponent<MeshRenderer>()?.material is { } m) m.mainTexture = frames[i];
    }
}
