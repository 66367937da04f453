namespace Kovra.Tracking;

/// <summary>One page target of a loaded data set.</summary>
public sealed class ImageTarget
{
    internal ImageTarget(DataSet dataSet, int indexInDataSet, Database.TargetData data)
    {
        DataSet = dataSet;
        IndexInDataSet = indexInDataSet;
        Data = data;
    }

    internal Database.TargetData Data { get; }
    public DataSet DataSet { get; }
    public int IndexInDataSet { get; }
    public string Name => Data.Name;
    /// <summary>Printed page width in metres.</summary>
    public float Width => Data.PhysicalWidth;
    /// <summary>Printed page height in metres.</summary>
    public float Height => Data.PhysicalHeight;
    /// <summary>Pixel size of the page image the database was compiled from.</summary>
    public int ImageWidth => Data.ImageWidth;
    public int ImageHeight => Data.ImageHeight;

    public override string ToString() => Name;
}
