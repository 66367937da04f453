namespace ArLib;

/// <summary>The running values one effect download shares with the file downloads it starts.</summary>
internal sealed class DownloadRun
{
    public float ratio;
    public float jointPercent;
    public string errorMessageResources = "null";
}
