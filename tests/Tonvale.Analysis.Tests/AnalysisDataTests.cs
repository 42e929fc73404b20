/*
 * Checks how analysis results are read back: chroma spans queried by time interval, and a feature
 * track read while another thread appends to it. Both query tests build the same three spans and
 * pass in a list for the query to fill. The track test stands apart, with one writer and one
 * reader.
 */
namespace Tonvale.Analysis.Tests;

public class AnalysisDataTests
{
    private static AnalysisData WithChroma()
    {
        var data = new AnalysisData();
        data.Chroma.Add(new ChromaFeature(1.0f, 0.5f, 2, 0.9f));   // 1.0 .. 1.5
        data.Chroma.Add(new ChromaFeature(2.0f, 1.0f, 4, 0.8f));   // 2.0 .. 3.0
        data.Chroma.Add(new ChromaFeature(3.0f, 0.25f, 7, 0.7f));  // 3.0 .. 3.25
        return data;
    }

    [Theory]
    [InlineData(0.5f, 0.9f, new int[0])]
    [InlineData(1.0f, 1.0f, new[] { 2 })]        // start edge
    [InlineData(1.5f, 1.5f, new[] { 2 })]        // end edge
    [InlineData(1.6f, 1.9f, new int[0])]         // gap
    [InlineData(3.0f, 3.0f, new[] { 4, 7 })]     // touching spans
    [InlineData(1.2f, 3.1f, new[] { 2, 4, 7 })]
    [InlineData(3.3f, 9.0f, new int[0])]
    public void GetIntersectingChroma_ReturnsTheSpansMeetingTheInterval(float start, float end, int[] classes)
    {
        // The stale entry must be gone afterwards, so the query has to replace the list's
        // contents, not append to them.
        var result = new List<ChromaFeature> { new(9, 9, 9, 9) };
        WithChroma().GetIntersectingChroma(result, start, end);
        Assert.Equal(classes, result.Select(c => c.PitchClass));
    }

    [Fact]
    public void GetIntersectingChroma_AllocatesNothing()
    {
        var data = WithChroma();
        var result = new List<ChromaFeature>(8);
        // Runs once before measuring, so first-call costs such as JIT compilation stay out of the
        // count.
        data.GetIntersectingChroma(result, 0, 10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Starts cycle through 0, 1, 2 and 3, giving 0, 1, 1 and 2 spans; 3.0 meets two
            // because the spans touch there.
            data.GetIntersectingChroma(result, i % 4, i % 4 + 0.1f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void FeatureTrack_ReadWhileWritten_SeesWholeElementsInOrder()
    {
        var track = new FeatureTrack<OnsetFeature>();
        const int total = 200_000;
        var writer = new Thread(() =>
        {
            for (int i = 0; i < total; i++)
            {
                track.Add(new OnsetFeature(i, -i));
            }
        });
        writer.Start();
        int read = 0;
        while (read < total)
        {
            // Only indices below a Count already read are accessed, so each must hold a fully
            // written element.
            int count = track.Count;
            for (; read < count; read++)
            {
                var f = track[read];
                Assert.Equal(read, f.Time);
                Assert.Equal(-read, f.Strength);
            }
        }
        writer.Join();
        Assert.Throws<ArgumentOutOfRangeException>(() => track[total]);
    }
}
