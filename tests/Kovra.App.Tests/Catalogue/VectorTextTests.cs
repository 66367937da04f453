/*
 * Pins how the effect and item records turn a "x,y,z" text into a vector: which texts are
 * accepted, which throw, and what gets logged. Both FromString methods are run on the same input
 * because they must agree on everything except logging. Two tests swap process or thread state
 * (RecordLog.Line and the current culture) and put it back in a finally block.
 */
using System.Globalization;
using System.Numerics;
using ArLib;

namespace Kovra.App.Tests.Catalogue;

public class VectorTextTests
{
    [Theory]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("1,2,3", 1f, 2f, 3f)]
    [InlineData("1.5, -2 , 3e1", 1.5f, -2f, 30f)]
    [InlineData("0.25,0.5,0.75,99", 0.25f, 0.5f, 0.75f)]
    public void Reads_vector_texts(string text, float x, float y, float z)
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so a parser that followed
        // the culture would misread "1.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(new Vector3(x, y, z), BundleSerializedJson.FromString(text));
            Assert.Equal(new Vector3(x, y, z), ItemSerializedJson.FromString(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Only the truly empty text means a zero vector; a single space throws, as does an empty
    /// middle part.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("1")]
    [InlineData("a,b,c")]
    [InlineData("1,,3")]
    [InlineData(" ")]
    public void Rejects_texts_that_are_not_three_numbers(string text)
    {
        Assert.Throws<FormatException>(() => BundleSerializedJson.FromString(text));
        Assert.Throws<FormatException>(() => ItemSerializedJson.FromString(text));
    }

    [Fact]
    public void Item_logs_the_first_number_and_the_effect_does_not()
    {
        var lines = new List<string>();
        var previous = RecordLog.Line;
        RecordLog.Line = lines.Add;
        try
        {
            ItemSerializedJson.FromString("2.5,1,1");
            BundleSerializedJson.FromString("7.5,1,1");
        }
        finally
        {
            RecordLog.Line = previous;
        }

        // Exactly one line is expected, so the effect's 7.5 must not show up.
        Assert.Equal(["2.5 X"], lines);
    }
}
