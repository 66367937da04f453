namespace Kovra.App.Map;

/// <summary>A phone number in a record of its own (the place record holds plain texts).</summary>
public class Phone
{
    public string item = string.Empty;
}
