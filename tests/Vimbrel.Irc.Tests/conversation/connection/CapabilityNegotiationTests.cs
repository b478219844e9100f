/*
 * Exercises CapabilityNegotiation directly, feeding it the payloads of CAP replies as plain
 * strings and checking what it returns. ReadOffer collects an offer over several calls and gives
 * null until it has an answer. Acknowledge returns a pair: whether to start the login, and whether
 * the negotiation is complete. One instance holds the collected offer and the enabled set between
 * calls, so the order of calls within a test matters, and a second instance is created where a
 * check must start from nothing.
 */
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

// The negotiation's decisions without a connection; the lines it makes the client write are
// proved over TCP in CapabilityTests.
public sealed class CapabilityNegotiationTests
{
    [Fact]
    public void An_offer_is_answered_at_its_last_line_with_the_known_names_in_the_known_order()
    {
        var negotiation = new CapabilityNegotiation();

        Assert.Null(negotiation.ReadOffer("account-notify foo", isLast: false, wantsSasl: false));
        // account-notify came with the first call and multi-prefix with the second, yet
        // multi-prefix comes first in the result, so the answer is not in the order of arrival.
        Assert.Equal(["multi-prefix", "account-notify"], negotiation.ReadOffer("bar multi-prefix", isLast: true, wantsSasl: false)!);
        // An empty list means the offer is complete and nothing in it is wanted, whereas null
        // means no answer is due yet. Neither a different case nor a name with a value counts as a
        // match here.
        Assert.Empty(new CapabilityNegotiation().ReadOffer("foo MULTI-PREFIX multi-prefix=x", isLast: true, wantsSasl: false)!);
    }

    [Theory]
    [InlineData("sasl", true, true)]
    [InlineData("sasl", false, false)]
    [InlineData("sasl=PLAIN,EXTERNAL", true, true)]
    [InlineData("sasl=EXTERNAL", true, false)]
    [InlineData("sasl=", true, false)]
    public void Sasl_is_asked_for_only_with_a_login_to_make_and_PLAIN_offered(string offer, bool wantsSasl, bool asked)
    {
        var fromOffer = new CapabilityNegotiation().ReadOffer(offer, isLast: true, wantsSasl)!;
        Assert.Equal(asked, fromOffer.Contains("sasl"));

        // The same rule must hold for a capability announced later, so the offer is repeated
        // through ReadNewOffer after a first one without sasl.
        var late = new CapabilityNegotiation();
        late.ReadOffer("chghost", isLast: true, wantsSasl);
        Assert.Equal(asked, late.ReadNewOffer(offer, wantsSasl).Contains("sasl"));
    }

    [Fact]
    public void An_offer_past_its_bound_ends_there_and_the_rest_of_its_reply_is_passed_over()
    {
        var negotiation = new CapabilityNegotiation();
        var manyNames = string.Join(' ', Enumerable.Range(0, CapabilityNegotiation.MaxOfferedNames).Select(i => "n" + i));

        // Half of the text plus multi-prefix stays under the names bound, so the offer remains
        // open.
        Assert.Null(negotiation.ReadOffer("multi-prefix " + manyNames[..(manyNames.Length / 2)], isLast: false, wantsSasl: false));
        // This line alone holds MaxOfferedNames names, so together with those already counted it
        // passes the bound and is answered although isLast is false.
        Assert.Equal(["multi-prefix"], negotiation.ReadOffer(manyNames, isLast: false, wantsSasl: false)!);
        Assert.Null(negotiation.ReadOffer("chghost", isLast: false, wantsSasl: false));
        // Even the true last line gives null, because the offer was answered already; it only
        // closes the reply, so that the next call begins a new offer.
        Assert.Null(negotiation.ReadOffer("server-time", isLast: true, wantsSasl: false));
        Assert.Equal(["chghost"], negotiation.ReadOffer("chghost", isLast: true, wantsSasl: false)!);

        var longNames = new CapabilityNegotiation();
        // Only two names are offered here, so it is the byte bound that ends the offer.
        Assert.Equal(["cap-notify"], longNames.ReadOffer("cap-notify " + new string('z', CapabilityNegotiation.MaxOfferedBytes), isLast: false, wantsSasl: false)!);
    }

    [Fact]
    public void An_ack_starts_the_login_only_for_a_requested_sasl_and_completes_when_it_names_all_enabled()
    {
        var negotiation = new CapabilityNegotiation();
        negotiation.ReadOffer("multi-prefix sasl chghost", isLast: true, wantsSasl: true);

        // One ACK for the whole request is the usual answer; an ACK that leaves out an enabled
        // capability is a later one, and only one that names them all ends the negotiation.
        Assert.Equal((false, true), negotiation.Acknowledge("multi-prefix foo"));
        // Enabled is now multi-prefix and sasl, and this ACK names only sasl, so the login starts
        // but the negotiation is not complete.
        Assert.Equal((true, false), negotiation.Acknowledge("sasl"));
        // sasl is named a second time and must not start a second login.
        Assert.Equal((false, true), negotiation.Acknowledge("multi-prefix sasl chghost"));
        Assert.Equal((false, false), negotiation.Acknowledge("chghost extended-join"));
        // End reports true only for the call that closes the negotiation, so a caller can tell
        // whether there was still one to end.
        Assert.True(negotiation.End());
        Assert.False(negotiation.End());
        // Once ended, even an ACK that names everything enabled completes nothing and starts no
        // login.
        Assert.Equal((false, false), negotiation.Acknowledge("multi-prefix sasl chghost extended-join"));
    }

    [Fact]
    public void Enabled_follows_ack_nak_del_and_list_and_a_new_offer_asks_only_for_what_is_not_enabled()
    {
        var negotiation = new CapabilityNegotiation();
        negotiation.ReadOffer("multi-prefix chghost server-time", isLast: true, wantsSasl: false);
        negotiation.Acknowledge("multi-prefix chghost");
        negotiation.Refuse("server-time");
        negotiation.Withdraw("chghost");
        negotiation.ReadEnabled("account-notify");

        Assert.Equal(
            [true, false, false, true, false],
            new[] { "multi-prefix", "chghost", "server-time", "account-notify", "foo" }.Select(negotiation.IsEnabled));
        // multi-prefix is held through the ACK and account-notify through the list, foo is
        // unknown, and the repeated chghost is asked for once. The refused server-time and the
        // withdrawn chghost may be asked for again, in the order of the new offer.
        Assert.Equal(["chghost", "server-time"], negotiation.ReadNewOffer("account-notify chghost foo server-time chghost multi-prefix", wantsSasl: false));

        negotiation.Reset();
        Assert.False(negotiation.IsEnabled("multi-prefix"));
        // End was not called earlier in this test, so the false result comes from Reset, which
        // leaves no negotiation open.
        Assert.False(negotiation.End());
    }
}
