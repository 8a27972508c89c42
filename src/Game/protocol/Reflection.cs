using System.Globalization;

namespace Quillfrost.Protocol;

/// <summary>
/// The protocol's static registry: from message number to message class (the table is generated from the schema
/// files, Reflection.g.cs) and from response code to text. Both tables are fixed at compile time, so any thread may
/// read them.
/// </summary>
public static partial class Reflection
{
    /// <summary>How many response codes have a text.</summary>
    public const int ErrorCodeCount = 22;

    /// <summary>How many message numbers are registered.</summary>
    public static int Count => Numbers.Length;

    // For each of the 65,536 numbers, one more than its place in Numbers (0: not registered): 128 KiB, made once.
    private static readonly ushort[] Slots = MakeSlots();

    /// <summary>
    /// The place of a registered number in <see cref="Numbers"/> (0 to <see cref="Count"/> - 1), or -1: an index
    /// into a table with one entry per message class, found without a search. Any thread.
    /// </summary>
    public static int SlotOf(ushort number) => Slots[number] - 1;

    /// <summary>The text of a response code, or "UnknownErrorCode_" and the code for one that has none.</summary>
    public static string getErrorDesc(ushort code) => (ERROR_CODE)code switch
    {
        ERROR_CODE.EC_SUCCESS => "成功",
        ERROR_CODE.EC_ERROR => "错误",
        ERROR_CODE.EC_INNER_ERROR => "内部错误",
        ERROR_CODE.EC_DB_ERROR => "数据库错误",
        ERROR_CODE.EC_PARAM_DENIED => "非法参数",
        ERROR_CODE.EC_PERMISSION_DENIED => "权限错误",
        ERROR_CODE.EC_REQUEST_EXPIRE => "请求操作已过期",
        ERROR_CODE.EC_TARGET_NOT_EXIST => "操作目标不存在",
        ERROR_CODE.EC_TOKEN_EXPIRE => "令牌过期",
        ERROR_CODE.EC_USER_ALREADY_EXIST => "user account already exist",
        ERROR_CODE.EC_ACCOUNT_NOT_EXIST => "",
        ERROR_CODE.EC_BUSY => "still in middle of other request",
        ERROR_CODE.EC_AVATAR_NOT_FOUND => "错误的用户信息",
        ERROR_CODE.EC_AVATAR_COUNT_LIMITE => "创建用户的数量超出限制",
        ERROR_CODE.EC_AVATAR_FREQ_LIMITE => "创建用户的频率超出限制",
        ERROR_CODE.EC_AVATAR_NAME_CONFLICT => "创建用户的昵称冲突",
        ERROR_CODE.EC_FRIEND_DUPLICATE => "请先删除与该好友建立的关系",
        ERROR_CODE.EC_FRIEND_CEILING => "达到好友上限",
        ERROR_CODE.EC_FRIEND_REFUSE => "不能添加对方为好友",
        ERROR_CODE.EC_FRIEND_NOT_EXIST => "好友不存在",
        ERROR_CODE.EC_SERVICE_NOT_OPEN => "服务未开放",
        ERROR_CODE.EC_SERVICE_FULL => "",
        _ => "UnknownErrorCode_" + code.ToString(CultureInfo.InvariantCulture),
    };

    private static ushort[] MakeSlots()
    {
        var slots = new ushort[ushort.MaxValue + 1];
        ReadOnlySpan<ushort> numbers = Numbers;
        for (int i = 0; i < numbers.Length; i++)
        {
            slots[numbers[i]] = (ushort)(i + 1);
        }

        return slots;
    }

    /// <summary>Whether a response code has a text of its own.</summary>
    public static bool HasErrorDesc(ushort code) => Enum.IsDefined((ERROR_CODE)code);

    /// <summary>
    /// Decodes a body into a new instance of the number's class: for callers that keep no pool (the in-process scene
    /// server, tools). An unregistered number fails with <see cref="DecodeFailure.UnknownNumber"/>.
    /// </summary>
    public static bool TryDecodeNew(ushort number, byte[] data, int pos, int end, out IProtoObject? message, out ProtoDecodeError error)
    {
        message = Create(number);
        if (message is null)
        {
            error = new ProtoDecodeError(DecodeFailure.UnknownNumber, number);
            return false;
        }

        return message.TryDecode(data, ref pos, end, out error);
    }
}
