/*
 * Checks how banner openings are counted per day and how reaching the limit locks the banner. The
 * state lives in the store under bannerClickCount, bannerClickCountTime and invalidClickTime, both
 * times being the decimal text of DateTime.ToBinary. Tests that need a history write these keys in
 * the fixture's store callback, before the components start, and read the restored count right
 * after construction. The others start the main network, raise openings on the fake banner and
 * step a frame before looking.
 */
using Ninefold.Services;
using Xunit;

namespace Ninefold.Tests.Services;

public class BannerProtectionTests
{
    /// <summary>
    /// Equal to the fixture's default clock, and the two must stay equal: the ages of stored times
    /// below are worked out from this value.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The invariant culture keeps the minus sign and digits the same on any machine, so the text
    /// can be compared character by character.
    /// </summary>
    private static string Text(DateTime local) => local.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_stored_date_time_is_the_local_binary_form_and_negative()
    {
        var text = MobileAdsDemoScript.DateTimeText(Now);
        // ToBinary marks a local time in the highest bits, which makes the 64-bit number negative.
        // A reader that refused a sign would lose each stored time.
        Assert.StartsWith("-", text);
        Assert.Equal(Text(Now), text);
        Assert.True(MobileAdsDemoScript.TryReadDateTime(text, out var back));
        Assert.Equal(Now, back);
        // Checked separately because DateTime equality compares the ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.False(MobileAdsDemoScript.TryReadDateTime("yesterday", out _));
        Assert.False(MobileAdsDemoScript.TryReadDateTime("", out _));
    }

    // Openings in one day with the default of 5: the fifth locks, the fourth does not; a remote 1 or 0 locks at the first.
    [Theory]
    [InlineData(null, 4, false)]
    [InlineData(null, 5, true)]
    [InlineData("1", 1, true)]
    [InlineData("0", 1, true)]
    public void The_banner_locks_at_the_days_limit(string? remoteMax, int openings, bool locked)
    {
        using var f = new AdsFixture(config: c =>
        {
            // With null the service stays unavailable, so the built-in limit of 5 applies.
            if (remoteMax != null)
            {
                c.Status = Ninefold.Platform.DependencyStatus.Available;
                c.Values[RemoteConfigDemo.BANNER_MAX_CLICKS] = remoteMax;
            }
        });
        f.StartMain();
        // Takes the newest banner, so the test does not depend on how many were asked for during
        // the start.
        var banner = f.Main.Banners[^1];
        for (int i = 0; i < openings; i++)
            banner.RaiseOpening();
        f.Host.Step();
        Assert.Equal(openings, f.Ads.bannerClickCount);
        Assert.Equal(openings, f.Host.Store.GetInt("bannerClickCount", 0));
        Assert.Equal(Text(Now), f.Host.Store.GetString("bannerClickCountTime", ""));
        // A lock hides the banner and stores the time, but does not destroy it. With a limit of 0
        // the first opening locks, since a count of 1 is already past it.
        Assert.Equal(locked, banner.hidden);
        Assert.Equal(locked ? Text(Now) : "", f.Host.Store.GetString("invalidClickTime", ""));
        Assert.False(banner.destroyed);
    }

    [Fact]
    public void Four_openings_yesterday_and_one_today_do_not_lock()
    {
        using var f = new AdsFixture(store: s =>
        {
            // Four is one below the limit: had yesterday's count been kept, today's single opening
            // would be the fifth and would lock.
            s.SetInt("bannerClickCount", 4);
            s.SetString("bannerClickCountTime", Text(Now.AddDays(-1)));
        });
        Assert.Equal(0, f.Ads.bannerClickCount);
        f.StartMain();
        f.Main.Banners[0].RaiseOpening();
        f.Host.Step();
        Assert.Equal(1, f.Ads.bannerClickCount);
        Assert.Equal("", f.Host.Store.GetString("invalidClickTime", ""));
    }

    // The last opening, in hours from now (12:00): the count comes back for an opening today, not yesterday.
    [Theory]
    [InlineData(-11.9, true)]
    [InlineData(-12.1, false)]
    public void The_days_count_comes_back_on_the_same_day(double hoursFromNow, bool restored)
    {
        using var f = new AdsFixture(store: s =>
        {
            s.SetInt("bannerClickCount", 3);
            s.SetString("bannerClickCountTime", Text(Now.AddHours(hoursFromNow)));
        });
        // Seen from noon, 11.9 hours back is 00:06 today and the count of 3 returns; 12.1 hours
        // back is 23:54 yesterday and the count starts at 0.
        Assert.Equal(restored ? 3 : 0, f.Ads.bannerClickCount);
    }

    [Fact]
    public void A_stored_day_23_hours_ahead_restores_the_count_and_24_hours_ahead_does_not()
    {
        foreach (var (hours, expected) in new[] { (23.0, 3), (24.0, 0) })
        {
            // A day starting that many hours after now.
            var dayStart = Now.AddHours(hours);
            // Both cases store 01:00 on 24 December. For 23 the clock is set to 01:00 on the 23rd,
            // 23 hours before that day begins; for 24 it is set to 00:00, a full 24 hours before.
            // The distance to the start of the stored day decides, not the distance to the stored
            // moment, which is 24 or 25 hours.
            using var f = new AdsFixture(now: dayStart.Date.AddHours(-hours), store: s =>
            {
                s.SetInt("bannerClickCount", 3);
                s.SetString("bannerClickCountTime", Text(dayStart.Date.AddHours(1)));
            });
            Assert.True(expected == f.Ads.bannerClickCount, $"{hours} h ahead");
        }
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("99999999999999999999999")]
    public void An_unreadable_opening_time_counts_as_absent(string stored)
    {
        using var f = new AdsFixture(store: s =>
        {
            s.SetInt("bannerClickCount", 3);
            s.SetString("bannerClickCountTime", stored);
        });
        // One text is no number and the other has too many digits for 64 bits. Both must end in a
        // count of 0 without an exception, even though a count of 3 is stored.
        Assert.Equal(0, f.Ads.bannerClickCount);
    }

    [Fact]
    public void With_a_lock_stored_no_banner_is_asked_for_and_the_second_network_shows_none()
    {
        // At 300 days the lock is well past the 180-day expiry, yet it still holds: its age plays
        // no part in the start.
        using var f = new AdsFixture(store: s => s.SetString("invalidClickTime", Text(Now.AddDays(-300))));
        f.Main.LoadSucceeds = false;
        f.StartMain();
        Assert.Empty(f.Main.Banners);
        // The lock concerns banners alone; the other two kinds are still requested.
        Assert.Single(f.Main.Interstitials);
        Assert.Single(f.Main.Rewarded);
        Assert.Equal(0, f.Second.BannerShows);
        Assert.True(f.Ads.IsInBlacklist());
    }

    // The expiry test nothing calls: a lock of 180 days or more is cleared.
    [Theory]
    [InlineData(179, false)]
    [InlineData(180, true)]
    public void The_lock_expires_after_the_configured_days(int daysAgo, bool allowed)
    {
        using var f = new AdsFixture(store: s => s.SetString("invalidClickTime", Text(Now.AddDays(-daysAgo))));
        // The order matters: this call clears an expired lock, and the next line reads what is
        // left. At exactly 180 days the lock is already expired.
        Assert.Equal(allowed, f.Ads.IsAllowedBannerAds());
        Assert.Equal(!allowed, f.Ads.IsInBlacklist());
    }
}
