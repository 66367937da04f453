using System.Collections.Concurrent;
using System.Reflection;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Bundles;

/// <summary>
/// The component kinds a bundle may name, each mapped to a component type whose public fields
/// (and public settable properties) the bundle sets by exact name. A bundle can only make what
/// is registered here; the app adds its own kinds at start-up. Safe from any thread.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Kinds = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        Register<Transform>("Transform");
        Register<UI.RectTransform>("RectTransform");
        Register<MeshFilter>("MeshFilter");
        Register<MeshRenderer>("MeshRenderer");
        Register<BoxCollider>("BoxCollider");
        Register<Light>("Light");
        Register<AudioSource>("AudioSource");
        Register<UI.RawImage>("RawImage");
        Register<UI.Image>("Image");
        Register<UI.Text>("Text");
        Register<UI.Canvas>("Canvas");
        Register<UI.CanvasGroup>("CanvasGroup");
        Register<VideoPlayer>("VideoPlayer");
        Register<UI.AspectRatioFitter>("AspectRatioFitter");
        Register<Animator>("Animator");
        Register<ModelSource>("ModelSource");
        Register<TextureAnimation>("TextureAnimation");
        Register<UI.Button>("Button");
        Register<UI.Slider>("Slider");
        Register<UI.CanvasScaler>("CanvasScaler");
        Register<UI.GridLayoutGroup>("GridLayoutGroup");
        Register<TextMesh>("TextMesh");
        Register<SpriteRenderer>("SpriteRenderer");
    }

    public static void Register<T>(string kind) where T : Component, new() => Register(kind, typeof(T));

    /// <summary>Adds or replaces a kind. The type must be a component with a public parameterless constructor.</summary>
    public static void Register(string kind, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        if (type != typeof(Transform) && type != typeof(UI.RectTransform) && type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type} has no public parameterless constructor", nameof(type));
        Kinds[kind] = type;
    }

    public static bool TryGetType(string kind, out Type type) => Kinds.TryGetValue(kind, out type!);

    /// <summary>The kind a type is registered under, or null.</summary>
    public static string? KindOf(Type type) => Kinds.FirstOrDefault(p => p.Value == type).Key;

    public static IReadOnlyCollection<string> RegisteredKinds => Kinds.Keys.ToArray();

    /// <summary>The member a bundle field of <paramref name="type"/> writes: a public instance field or a public settable property.</summary>
    internal static (MemberInfo Member, Type ValueType)? FindMember(Type type, string field)
    {
        var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f is not null && !f.IsInitOnly && !f.IsLiteral) return (f, f.FieldType);
        var p = type.GetProperty(field, BindingFlags.Instance | BindingFlags.Public);
        if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return (p, p.PropertyType);
        return null;
    }
}
