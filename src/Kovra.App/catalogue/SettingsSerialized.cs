namespace Kovra.App.Catalogue;

/// <summary>
/// Touch tuning: four "|"-separated numbers for the placement-by-touch component.
/// </summary>
public class SettingsSerialized
{
    public string parametrs = string.Empty;


    public string Parametrs
    {
        get => parametrs;
        set => parametrs = value;
    }
}
