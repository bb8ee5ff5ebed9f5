/*
 * Checks how VConfig turns the TEST_STORE lines into the settings of the test store. The tests go
 * through Read, which feeds text to a fresh config as either the local or the server's file, and
 * compare several settings as one tuple, so a line that disturbs a neighbouring setting fails too.
 * Refused values are checked through the warnings in the host's log.
 */
using Engine.Core;
using Engine.Device;
using Engine.Purchasing;
using Xunit;

namespace Kelto.Tests;

/// <summary>The configuration keys that tell the desktop's test store how to answer.</summary>
public sealed class StoreConfigKeysTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The flag decides whether the text counts as the server's file, from which these keys are not
    /// accepted.
    /// </summary>
    private static TestStoreSettings Read(string text, bool fromRemote = false)
    {
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs(text, fromRemote);
        return config.test_store;
    }

    [Fact]
    public void By_default_the_store_asks_the_player_and_starts_at_once()
    {
        var s = Read("");
        Assert.Equal((TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 0, false),
            (s.purchaseOutcome, s.failureReason, s.initFailures, s.unavailable));
    }

    /// <summary>
    /// Each row is the text followed by the whole expected result. Keys and values ignore case. The
    /// number of failed starts is held between 0 and the maximum: -4 becomes 0, 99999 becomes the
    /// maximum, and a text such as often counts as 0.
    /// </summary>
    public static TheoryData<string, TestStoreOutcome, PurchaseFailureReason, int, bool> Lines => new()
    {
        { "TEST_STORE_PURCHASE=succeed", TestStoreOutcome.Succeed, PurchaseFailureReason.PaymentDeclined, 0, false },
        { "test_store_purchase=CANCEL", TestStoreOutcome.Cancel, PurchaseFailureReason.PaymentDeclined, 0, false },
        { "TEST_STORE_PURCHASE=fail\nTEST_STORE_FAIL_REASON=productunavailable", TestStoreOutcome.Fail, PurchaseFailureReason.ProductUnavailable, 0, false },
        { "TEST_STORE_INIT_FAILURES=3", TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 3, false },
        { "TEST_STORE_INIT_FAILURES=-4", TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 0, false },
        { "TEST_STORE_INIT_FAILURES=99999", TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, VConfig.MAX_TEST_STORE_INIT_FAILURES, false },
        { "TEST_STORE_INIT_FAILURES=often", TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 0, false },
        { "TEST_STORE_UNAVAILABLE=True", TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 0, true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_key_sets_its_answer(string text, TestStoreOutcome outcome, PurchaseFailureReason reason, int failures, bool unavailable)
    {
        var s = Read(text);
        Assert.Equal((outcome, reason, failures, unavailable), (s.purchaseOutcome, s.failureReason, s.initFailures, s.unavailable));
    }

    /// <summary>
    /// The cases 2 and UserCancelled,Unknown are here because Enum.TryParse accepts numbers and
    /// comma-separated names; the config must refuse both.
    /// </summary>
    [Theory]
    [InlineData("TEST_STORE_PURCHASE=maybe", "无效的测试商店购买结果配置 maybe")]
    [InlineData("TEST_STORE_PURCHASE=2", "无效的测试商店购买结果配置 2")]
    [InlineData("TEST_STORE_FAIL_REASON=nomoney", "无效的测试商店失败原因配置 nomoney")]
    [InlineData("TEST_STORE_FAIL_REASON=UserCancelled,Unknown", "无效的测试商店失败原因配置 UserCancelled,Unknown")]
    public void A_value_that_names_no_answer_is_warned_about_and_changes_nothing(string line, string warning)
    {
        // Sets both values away from their defaults first, so a bad line that reset its setting,
        // instead of leaving it alone, would be noticed.
        var s = Read("TEST_STORE_PURCHASE=succeed\nTEST_STORE_FAIL_REASON=Unknown\n" + line);
        Assert.Equal((TestStoreOutcome.Succeed, PurchaseFailureReason.Unknown), (s.purchaseOutcome, s.failureReason));
        Assert.Contains(warning, _host.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Each of the four values differs from its default, so any key accepted from the server's text
    /// would show in the tuple.
    /// </summary>
    [Fact]
    public void A_content_server_cannot_change_how_purchases_are_answered()
    {
        var s = Read("TEST_STORE_PURCHASE=succeed\nTEST_STORE_UNAVAILABLE=true\nTEST_STORE_INIT_FAILURES=5\nTEST_STORE_FAIL_REASON=Unknown", fromRemote: true);
        Assert.Equal((TestStoreOutcome.Ask, PurchaseFailureReason.PaymentDeclined, 0, false),
            (s.purchaseOutcome, s.failureReason, s.initFailures, s.unavailable));
    }
}
