namespace Kovra.App.Map;

/// <summary>A phone number in a record of its own (the place record holds plain texts).</summary>
public class PhoneNumber
{
    public string item = string.Empty;
}
