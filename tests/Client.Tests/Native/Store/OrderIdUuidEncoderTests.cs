using Client.Native;
using Client.Tests.Shell;

namespace Client.Tests.Native.Store;

public sealed class OrderIdUuidEncoderTests
{
    [Fact]
    public void PackedTextsAndRoundTripsFollowThePackedForm()
    {
        var engine = new TestEngine();
        try
        {
            Assert.Equal("24142123-FFFF-FFFF-FFFF-FFFFFFFFFFFF", OrderIdUuidEncoder.Encode("AB123"));
            Assert.Equal("AB123", OrderIdUuidEncoder.Decode("24142123-FFFF-FFFF-FFFF-FFFFFFFFFFFF"));
            Assert.Equal("3616263F-FFFF-FFFF-FFFF-FFFFFFFFFFFF", OrderIdUuidEncoder.Encode("abc"));

            foreach (string kept in (string[])["abc", "Z", "abcdefghijklmno", "xY-z", "AB123", "O2024ABC1"])
            {
                Assert.True(OrderIdUuidEncoder.TryEncodeVerified(kept, out var uuid), kept);
                Assert.Equal(kept, OrderIdUuidEncoder.Decode(uuid));
            }

            int errorsBefore = engine.Errors().Count;
            foreach (string lost in (string[])["ORDER9F", "A12G4", "\u0100B1", "abcdefghijklmnopq12"])
            {
                int before = engine.Errors().Count;
                Assert.False(OrderIdUuidEncoder.TryEncodeVerified(lost, out var uuid), lost);
                Assert.Null(uuid);
                Assert.Equal(before + 1, engine.Errors().Count);
            }
            Assert.Equal(errorsBefore + 4, engine.Errors().Count);
            Assert.Equal("abcdefghijklmno1", OrderIdUuidEncoder.Decode(OrderIdUuidEncoder.Encode("abcdefghijklmnopq12")));

            Assert.Null(OrderIdUuidEncoder.Encode(null));
            Assert.Null(OrderIdUuidEncoder.Encode(""));
            Assert.False(OrderIdUuidEncoder.TryEncodeVerified("", out _));
            Assert.False(OrderIdUuidEncoder.TryBuildUuid(null, out var empty));
            Assert.Equal(Guid.Empty, empty);
            Assert.Null(OrderIdUuidEncoder.Decode(""));
            Assert.Null(OrderIdUuidEncoder.Decode("3"));
            Assert.Null(OrderIdUuidEncoder.Decode("361"));
            Assert.Throws<FormatException>(() => OrderIdUuidEncoder.Decode("G1234567-FFFF-FFFF-FFFF-FFFFFFFFFFFF"));
            Assert.Throws<FormatException>(() => OrderIdUuidEncoder.Decode("2ZZ"));
        }
        finally
        {
            engine.Dispose();
        }
    }
}
