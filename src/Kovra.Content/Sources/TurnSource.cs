using System.Numerics;

namespace Kovra.Content.Sources;

/// <summary>
/// The animation an "animation" content point plays on a model: one part of the model (its path
/// in the model's node tree, as "owl/head") turns from rest to <see cref="Angles"/> (Euler angles
/// in degrees) over <see cref="Seconds"/>, and back.
/// </summary>
public sealed record TurnSource(string Part, Vector3 Angles, float Seconds);
