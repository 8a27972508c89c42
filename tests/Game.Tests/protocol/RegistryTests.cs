/*
 * Checks the lookup from message number to class and from response code to text. Reflection is
 * asked about the whole ushort range, so an extra registration is caught as well as a missing one.
 * Types whose number is not registered are found by scanning the protocol assembly and must answer
 * 0.
 */
using System.Globalization;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

public class RegistryTests
{
    [Fact]
    public void RegistryAnswersExactly239NumbersEachWithItsOwnClass()
    {
        Assert.Equal(239, Reflection.Count);
        var registered = new HashSet<ushort>(Reflection.Numbers.ToArray());
        // The counter is an int because a ushort would wrap from 65535 to 0 and the loop would
        // never end.
        for (int n = 0; n <= ushort.MaxValue; n++)
        {
            ushort number = (ushort)n;
            Type? type = Reflection.getProtoType(number);
            IProtoObject? made = Reflection.Create(number);
            if (!registered.Contains(number))
            {
                Assert.Null(type);
                Assert.Null(made);
                continue;
            }

            Assert.NotNull(made);
            Assert.Equal(type, made.GetType());
            Assert.Equal(number, made.ProtoID);
            Assert.Equal(number.ToString(CultureInfo.InvariantCulture), made.ProtoIDString);
        }
    }

    /// <summary>
    /// The numbers are written as int and narrowed in the body, so a row must stay within 0 to
    /// 65535.
    /// </summary>
    [Theory]
    [InlineData(55051, null)]
    [InlineData(0, null)]
    [InlineData(2001, typeof(EQuaternion))]
    [InlineData(55001, typeof(Pellmark_Command))]
    [InlineData(4010, typeof(SceneReportPostGameStat))]
    public void NumberGivesItsClass(int number, Type? expected) => Assert.Equal(expected, Reflection.getProtoType((ushort)number));

    [Fact]
    public void ArraysAndMapsAnswerNumberZero()
    {
        var containers = typeof(IProtoObject).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IProtoObject).IsAssignableFrom(t) && t.Namespace == typeof(IProtoObject).Namespace
                && Reflection.Numbers.IndexOf(ProtoIdOf(t)) < 0)
            .ToList();
        // Without this check a filter that matched nothing would let the loop pass without testing
        // anything.
        Assert.NotEmpty(containers);
        foreach (Type type in containers)
        {
            var obj = (IProtoObject)Activator.CreateInstance(type)!;
            Assert.Equal(0, obj.ProtoID);
            Assert.Equal("0", obj.ProtoIDString);
        }
    }

    [Fact]
    public void ResponseCodesHaveTheirTexts()
    {
        Assert.Equal(Reflection.ErrorCodeCount, Enum.GetValues<ERROR_CODE>().Length);
        // The whole code range is counted, so adding or dropping a text changes the 22. An unknown
        // code such as 12 gets a fallback text with its number, while 10 and 105 answer with an
        // empty one.
        Assert.Equal(22, Enumerable.Range(0, 65536).Count(c => Reflection.HasErrorDesc((ushort)c)));
        Assert.Equal("成功", Reflection.getErrorDesc(0));
        Assert.Equal("", Reflection.getErrorDesc(10));
        Assert.Equal("", Reflection.getErrorDesc(105));
        Assert.Equal("still in middle of other request", Reflection.getErrorDesc(11));
        Assert.Equal("UnknownErrorCode_12", Reflection.getErrorDesc(12));
    }

    /// <summary>
    /// Reads a static protoID field by name. A type without one, or with one that is not a ushort,
    /// gives 0, which is not registered, so the filter above keeps that type.
    /// </summary>
    private static ushort ProtoIdOf(Type type) =>
        type.GetField("protoID")?.GetValue(null) is ushort id ? id : (ushort)0;
}
