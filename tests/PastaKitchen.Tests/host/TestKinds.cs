using PastaKitchen.Kit;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The kinds table as theory data: a test over kinds reads the table, so a kind added to it is tested with the
/// others. <c>[MemberData(nameof(TestKinds.Every), MemberType = typeof(TestKinds))]</c>.
/// </summary>
public static class TestKinds
{
    public static TheoryData<int> Every => [.. PastaKinds.Standard.Select(k => k.Number)];

    public static TheoryData<int> InPieces => [.. PastaKinds.Standard.Where(k => !k.IsReadyMade).Select(k => k.Number)];

    /// <summary>One kind of each way of being made: the first made of pieces, and every ready-made one.</summary>
    public static TheoryData<int> EachWay => [.. EachWayKinds];

    /// <summary>Each way of being made from each side: the sauce's plate tips from the left and pours from the right.</summary>
    public static TheoryData<int, int> EachWayFromEachSide
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var side in new[] { -1, 1 })
                foreach (var kind in EachWayKinds) data.Add(side, kind);
            return data;
        }
    }

    private static IEnumerable<int> EachWayKinds =>
        PastaKinds.Standard.Where(k => !k.IsReadyMade).Take(1).Concat(PastaKinds.Standard.Where(k => k.IsReadyMade)).Select(k => k.Number);

    public static bool ReadyMade(int kind) => PastaKinds.Standard[kind].IsReadyMade;

    /// <summary>The first kind made as one object.</summary>
    public static int FirstReadyMade => PastaKinds.Standard.First(k => k.IsReadyMade).Number;
}
