/*
 * Puts each type that WireObjects.AllTypes finds through 25 rounds of random filling, encoding and
 * decoding, so a new wire type in the protocol namespace joins without being listed. Wire.Bytes
 * supplies the reference bytes, against which the other encoder forms and the decoders are
 * checked. The instance decoded from them, fresh, is also the source for the Copy check, so it
 * must stay unchanged until the copy has been compared.
 */
using System.Reflection;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Every wire class, filled with random values, travels through each encoder form and back: the decoded instance
/// equals the original, a cleared pooled instance decodes the same, Clear gives the default bytes, and Copy shares
/// nothing with its source.
/// </summary>
public class RoundTripTests
{
    public static TheoryData<Type> Types => new(WireObjects.AllTypes());

    [Theory]
    [MemberData(nameof(Types))]
    public void RandomInstanceRoundTripsThroughEveryEncoderForm(Type type)
    {
        // String hashes vary between .NET processes, so the values differ from run to run; within
        // one run a type gets the same sequence.
        var objects = new WireObjects(type.Name.GetHashCode(StringComparison.Ordinal));
        for (int round = 0; round < 25; round++)
        {
            IProtoObject original = objects.Random(type);
            byte[] bytes = Wire.Bytes(original);

            if (WireObjects.HasRotation(original))
            {
                Assert.Equal("not suppose to use this", Assert.Throws<NotSupportedException>(() => original.__encode()).Message);
                var refused = Wire.Blob(1, 2);
                Assert.Throws<NotSupportedException>(() => original.__encode(refused));
                // Still two bytes: the refusal has to come before anything is appended.
                Assert.Equal(2, refused.Count);
            }
            else
            {
                Assert.Equal(bytes, original.__encode().ToArray());
                var blob = Wire.Blob(0xAB);
                Assert.Equal(bytes.Length, original.__encode(blob));
                Assert.Equal(bytes, blob.AsSpan()[1..].ToArray());
            }

            byte[]? shifted = [9, 9, 9];
            Assert.Equal(bytes.Length, original.__encode(ref shifted, 3));
            Assert.Equal(bytes, shifted.AsSpan(3, bytes.Length).ToArray());

            IProtoObject fresh = Wire.Decode((IProtoObject)Activator.CreateInstance(type)!, bytes);
            WireObjects.AssertSame(original, fresh, quantized: true);

            IProtoObject pooled = objects.Random(type);
            pooled.Clear();
            Assert.Equal(Wire.Bytes((IProtoObject)Activator.CreateInstance(type)!), Wire.Bytes(pooled));
            Wire.Decode(pooled, bytes);
            WireObjects.AssertSame(original, pooled, quantized: true);

            IProtoObject copy = objects.Random(type);
            MethodInfo copyMethod = type.GetMethod("Copy", [type])!;
            object boxed = copy;
            copyMethod.Invoke(boxed, [fresh]);
            // The rotations in fresh have already been through the compact code, so the copy must
            // match them bit for bit.
            WireObjects.AssertSame(fresh, boxed, quantized: false);
            byte[] copied = Wire.Bytes((IProtoObject)boxed);
            Assert.Equal(Wire.Bytes(fresh), copied);

            fresh.Clear();
            Assert.Equal(copied, Wire.Bytes((IProtoObject)boxed));
        }
    }
}
