/*
 * Carries one quiz as seven strings, each a public field paired with a property over the same
 * storage, so a value set through either is seen through the other.
 */
namespace ArLib;

/// <summary>
/// A quiz record of an effect; part of the format, read by no component.
/// </summary>
public class QuestSerializedJson
{
    /// <summary>
    /// Every string starts empty, so a new record holds no null, but the property setters store a
    /// null unchanged.
    /// </summary>
    public string img = string.Empty;

    public string question = string.Empty;

    /// <summary>
    /// The answers are five fixed slots rather than a list; an unfilled slot stays empty.
    /// </summary>
    public string variant_1 = string.Empty;

    public string variant_2 = string.Empty;

    public string variant_3 = string.Empty;

    public string variant_4 = string.Empty;

    public string variant_5 = string.Empty;


    public string Img
    {
        get => img;
        set => img = value;
    }

    public string Question
    {
        get => question;
        set => question = value;
    }

    public string Variant_1
    {
        get => variant_1;
        set => variant_1 = value;
    }

    public string Variant_2
    {
        get => variant_2;
        set => variant_2 = value;
    }

    public string Variant_3
    {
        get => variant_3;
        set => variant_3 = value;
    }

    public string Variant_4
    {
        get => variant_4;
        set => variant_4 = value;
    }

    public string Variant_5
    {
        get => variant_5;
        set => variant_5 = value;
    }
}
