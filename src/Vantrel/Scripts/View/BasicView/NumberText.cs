using System.Globalization;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Plain decimal texts of whole numbers. The first ten thousand are made once, up front,
    /// so the distance label counting up during a run allocates nothing.</summary>
    public static class NumberText
    {
        const int Cached = 10000;
        static readonly string[] _small = Make();

        static string[] Make()
        {
            var table = new string[Cached];
            for (int i = 0; i < Cached; i++) table[i] = i.ToString(CultureInfo.InvariantCulture);
            return table;
        }

        public static string Of(int n) => n >= 0 && n < Cached ? _small[n] : n.ToString(CultureInfo.InvariantCulture);
    }
}
