using System.Numerics;

namespace Kovra.Content.Sources;

/// <summary>The effect of one page as the maker describes it; files are full paths.</summary>
public sealed record EffectSource
{
    public string Alias { get; init; } = "";
    public string Type { get; init; } = "";
    public int Version { get; init; } = 1;
    /// <summary>Files by role: "model", "video", "still", "picture", "gif", "clip", and a sign picture by language ("sign_English", "sign_Russian", "sign_Belarus").</summary>
    public IReadOnlyDictionary<string, string> Files { get; init; } = new Dictionary<string, string>();
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public Vector3 PositionCamera { get; init; } = new(0, 0, 0.4f);
    public Vector3 RotationCamera { get; init; }
    public Vector3 ScaleCamera { get; init; } = Vector3.One;
    public bool IsRotation { get; init; }
    public bool IsScale { get; init; }
    public bool IsAutoPlay { get; init; }
    public bool IsVideo { get; init; }
    public string TypeVideo { get; init; } = "";
    public string ParametrObject { get; init; } = "";
    /// <summary>The chroma-key numbers of a "video" effect (the catalogue's `type`).</summary>
    public string KeyValues { get; init; } = "";
    public string TextGeneral { get; init; } = "";
    /// <summary>A caption standing over a "bundle" effect's model, by language ("English", "Russian", "Belarus").</summary>
    public IReadOnlyDictionary<string, string> Captions { get; init; } = new Dictionary<string, string>();
    public SoundSource? Sound { get; init; }
    /// <summary>The model's animation for "animation" content points ("bundle" and "bundlevideo" only), or null.</summary>
    public TurnSource? Turn { get; init; }
    public IReadOnlyList<PointSource> Points { get; init; } = [];
}
