namespace Brindlewick.Game;

/// <summary>The per-level pet table; only the first entry of <see cref="info"/> is read.</summary>
public sealed class LevelCatData
{
    public List<DataCat> info = new();

    /// <summary>Column-oriented values; the position in each array is the key.</summary>
    public sealed class DataCat
    {
        public int[] Level = [];
        public string[] Name = [];
        public double[] Gold_buy = [];
        public double[] Gold_earn = [];
        public double[] Gold_sell = [];
        public int[] Cash_earn = [];
        public int[] Cash_random = [];
        public double[] Rate_gold_buy = [];
        public double[] Exp_cat = [];
        public int[] Total_cash = [];
        public int[] Time_drop_cash = [];
        public int[] Cash_buy = [];
    }
}
