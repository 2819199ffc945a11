namespace Window.Tests.Support;

/// <summary>Asks again and again, while the game runs on its own clock, until an answer comes or the time is up.</summary>
internal static class Poll
{
    /// <summary>Whether <paramref name="done"/> held before <paramref name="limit"/> was up; it is asked at least once.</summary>
    public static bool Until(Func<bool> done, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            if (done()) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(20);
        }
    }
}
