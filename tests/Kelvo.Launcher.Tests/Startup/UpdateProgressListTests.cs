/*
 * Pins down the list behind the update's progress display: entries stay in start order, a name may
 * be listed more than once, and LengthSum follows each change. A name's calls go to its first
 * entry, so the tests compare the whole list and the sum after each step.
 */
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

public sealed class UpdateProgressListTests
{
    /// <summary>
    /// Renders entries as "name=length" in list order, so one comparison covers order, names and
    /// lengths.
    /// </summary>
    private static string[] Entries(UpdateProgressList list) => list.Select(e => e.Name + "=" + e.Length).ToArray();

    [Fact]
    public void Entries_keep_their_start_order_and_the_sum_follows_every_length()
    {
        var list = new UpdateProgressList();
        list.Add("a");
        list.Add("b");
        list.SetLength("a", 1500);
        list.SetLength("b", 500);
        // A new length replaces the old one instead of adding to it: 700 + 500 = 1200, not 2700.
        list.SetLength("a", 700);

        Assert.Equal(["a=700", "b=500"], Entries(list));
        Assert.Equal(1200, list.LengthSum);

        // Names compare ordinally; a name that is not listed changes nothing.
        Assert.False(list.Contains("A"));
        list.SetLength("A", 9);
        list.RemoveFirst("c");
        Assert.Equal(["a=700", "b=500"], Entries(list));
        Assert.Equal(1200, list.LengthSum);

        list.RemoveFirst("a");
        Assert.Equal(["b=500"], Entries(list));
        Assert.Equal(500, list.LengthSum);
        Assert.False(list.Contains("a"));
    }

    [Fact]
    public void A_name_listed_twice_is_served_by_its_first_entry_until_that_one_is_removed()
    {
        var list = new UpdateProgressList();
        list.Add("a");
        list.Add("b");
        list.Add("a");
        list.Add("a");
        list.SetLength("a", 100);
        Assert.Equal(["a=100", "b=0", "a=0", "a=0"], Entries(list));

        // Takes the entry of 100 and its share of the sum away; the next "a", now behind "b",
        // receives the 30.
        list.RemoveFirst("a");
        list.SetLength("a", 30);
        Assert.Equal(["b=0", "a=30", "a=0"], Entries(list));
        Assert.Equal(30, list.LengthSum);

        list.RemoveFirst("a");
        list.RemoveFirst("a");
        Assert.Equal(["b=0"], Entries(list));
        Assert.Equal(0, list.LengthSum);
        Assert.False(list.Contains("a"));

        // Listed again after all its entries went: one entry, served as the first.
        list.Add("a");
        list.SetLength("a", 7);
        list.RemoveFirst("a");
        Assert.Equal(["b=0"], Entries(list));
        Assert.False(list.Contains("a"));
    }

    [Fact]
    public void Clear_forgets_the_entries_the_later_ones_of_a_name_and_the_sum()
    {
        // Listed twice on purpose: a second "a" still remembered after Clear would reappear when
        // the new one is removed below.
        var list = new UpdateProgressList();
        list.Add("a");
        list.Add("a");
        list.SetLength("a", 40);
        list.Clear();

        Assert.Empty(list);
        Assert.Equal(0, list.LengthSum);
        Assert.False(list.Contains("a"));

        list.Add("a");
        list.RemoveFirst("a");
        Assert.Empty(list);
        Assert.False(list.Contains("a"));
    }
}
