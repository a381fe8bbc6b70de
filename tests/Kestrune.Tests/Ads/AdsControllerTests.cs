/*
 * Checks which network the mediation controller asks on each request, using two fake networks that
 * write to one shared list. Start builds a controller with three order settings but only two
 * networks; Request then asks for one placement and returns the calls in order, such as "first
 * show". Each test runs in its own engine context, entered as the fields are initialised and left
 * in Dispose.
 */
using Kestrune.Ads;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Tests.Ads;

/// <summary>Mediation: which network is asked on each request, for the order settings and the display type.</summary>
public sealed class AdsControllerTests : IDisposable
{
    private readonly EngineContext.Scope _scope = new EngineContext().Enter();
    /// <summary>
    /// Both fakes write here, which keeps the order of calls across the networks; a list for each
    /// would lose it.
    /// </summary>
    private readonly List<string> _asked = [];
    private readonly FakeNetwork _first;
    private readonly FakeNetwork _second;

    public AdsControllerTests()
    {
        _first = new FakeNetwork("first", _asked);
        _second = new FakeNetwork("second", _asked);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The numbers belong to build positions, whatever network a setting is named after: first and
    /// second go to the two fakes, third to a position that no network fills. Calls made during the
    /// start are cleared so that tests see only their own requests.
    /// </summary>
    private AdsController Start(int first, int second, int third, AdsController.DisplayType type = AdsController.DisplayType.SEQUENCE)
    {
        var controller = new AdsController
        {
            AudienceNetworkOrder = first, AdmobOrder = second, ChartboostOrder = third, displayType = type, adsRemoved = () => false,
        };
        controller.Start(shared => [new AdNetwork(shared, _first, "unit-1", "first"), new AdNetwork(shared, _second, "unit-2", "second")]);
        _asked.Clear();
        return controller;
    }

    private string Request(AdsController controller)
    {
        _asked.Clear();
        controller.loadAd(AdLocation.StoreWindow);
        return string.Join(", ", _asked);
    }

    [Fact]
    public void In_sequence_the_default_order_takes_turns_and_the_empty_third_slot_falls_back_to_the_first()
    {
        _first.Ready = _second.Ready = true;
        var controller = Start(1, 2, 3);

        // The turn moves on with each request: slot one, slot two, then slot three, which is empty
        // and hands the request back to the first network.
        Assert.Equal("first show", Request(controller));
        Assert.Equal("second show", Request(controller));
        Assert.Equal("first show", Request(controller));
    }

    [Fact]
    public void Fallback_always_starts_with_the_first_network()
    {
        _first.Ready = _second.Ready = true;
        var controller = Start(1, 2, 3, AdsController.DisplayType.FALLBACK);

        // It takes two requests to tell this from SEQUENCE, where the second one would go to the
        // second network.
        Assert.Equal("first show", Request(controller));
        Assert.Equal("first show", Request(controller));
    }

    [Fact]
    public void A_network_without_an_ad_reloads_and_falls_back_until_as_many_tries_as_active_networks()
    {
        _second.Ready = false;
        var controller = Start(1, 2, 3);

        // The active count of 3 includes the empty slot and so allows three tries: the first
        // network has no ad and loads, the second does the same, and the empty slot falls back to
        // the first, which loads again.
        Assert.Equal("first load, second load, first load", Request(controller));
    }

    // columns: the order settings, the first network tried, the active network count
    [Theory]
    [InlineData(2, 1, 0, "second show", 2)]
    [InlineData(1, 2, 3, "first show", 3)]
    public void The_order_settings_place_and_drop_networks(int first, int second, int third, string tried, int active)
    {
        _first.Ready = _second.Ready = true;
        var controller = Start(first, second, third);

        // With 2, 1, 0 the second network moves to the front and the zero drops the third
        // position, leaving two active. With 1, 2, 3 the count is three although the third slot
        // holds null.
        Assert.Equal(tried, Request(controller));
        Assert.Equal(active, controller.Shared.activeNetworks);
        Assert.Null(controller.Shared.networks[2]);
    }

    // columns: an order string that must leave the build order and the active count as they are
    [Theory]
    [InlineData("1;2")]
    [InlineData("x;2;3")]
    public void A_wrong_part_count_or_a_bad_part_changes_nothing(string sequence)
    {
        // This start makes the sorted list equal to the build order, which the assertions below
        // compare with. The first string has two parts where three are needed; the other has a
        // part that is not a number.
        var controller = Start(1, 2, 3);
        controller.parseStringAndSortNetworks(sequence);

        Assert.Same(controller.networksInit[0], controller.Shared.networks[0]);
        Assert.Same(controller.networksInit[1], controller.Shared.networks[1]);
        Assert.Equal(3, controller.Shared.activeNetworks);
    }

    [Fact]
    public void Removed_ads_stop_network_interstitials()
    {
        _first.Ready = true;
        var controller = Start(1, 2, 3);
        // Replaced after Start, so the controller has to call it at request time and cannot rely
        // on an earlier answer. The first network is ready, so a missing ad cannot explain the
        // silence.
        controller.adsRemoved = () => true;

        Assert.Equal("", Request(controller));
    }

    [Fact]
    public void A_second_instance_leaves_the_first_and_its_list_alone_and_tear_down_releases_every_ad()
    {
        var controller = Start(2, 1, 0);
        var second = new AdsController();

        // Start returns false while another controller is current, and the running one keeps its
        // place and its two active networks.
        Assert.False(second.Start(shared => [new AdNetwork(shared, _first, "unit-1", "again")]));
        Assert.Same(controller, AdsController.Current);
        Assert.Equal(2, controller.Shared.activeNetworks);

        controller.Destroy();
        Assert.Equal(1, _first.Released);
        Assert.Equal(1, _second.Released);
        Assert.Null(AdsController.Current);
    }

    [Fact]
    public void The_networks_are_created_with_their_account_ids_copied_into_the_shared_list()
    {
        var accounts = new AdNetworkAccounts { FANAndroidID = "fan-android", AdmobAndroidID = "admob-android", AdmobIOSID = "admob-ios" };
        var controller = new AdsController { accounts = accounts };

        // The factory reads its ids from shared.accounts, so Start has to copy the accounts there
        // before it calls the factory.
        controller.Start(shared =>
            [new AdNetwork(shared, _first, shared.accounts.FANAndroidID, "first"), new AdNetwork(shared, _second, shared.accounts.AdmobAndroidID, "second")]);

        Assert.Equal(["fan-android"], _first.Units);
        Assert.Equal(["admob-android"], _second.Units);
        Assert.Equal(accounts, controller.Shared.accounts);
        // Unless the host sets others, the deployment's ids.
        Assert.Equal(AdNetworkAccounts.From(DeploymentSettings.Current), new AdsController().accounts);
    }
}
