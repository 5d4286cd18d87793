/*
 * Compiles a getter and, for a writable field, a setter once at construction, then pairs them with
 * the codec of the field's type. Reading runs codec then setter; writing runs getter then codec.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// Field access through compiled delegates, so a value moves between reader, field and writer without
/// boxing or reflection per call.
/// </summary>
internal sealed class FieldBinding<TValue> : FieldBinding
{
    private readonly JsonCodec<TValue> codec;
    private readonly Func<object, TValue> get;
    private readonly Action<object, TValue>? set;

    public FieldBinding(FieldInfo field, JsonCodec<TValue> codec)
        : base(field)
    {
        this.codec = codec;
        Type owner = field.DeclaringType!;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        // The delegates take a plain object, so the cast to the declaring type is built in; a
        // target of another type fails with InvalidCastException.
        MemberExpression access = Expression.Field(Expression.Convert(target, owner), field);
        get = Expression.Lambda<Func<object, TValue>>(access, target).Compile();

        if (CanSet)
        {
            ParameterExpression value = Expression.Parameter(typeof(TValue), "value");
            set = Expression.Lambda<Action<object, TValue>>(Expression.Assign(access, value), target, value).Compile();
        }
    }

    /// <summary>
    /// Check CanSet before calling: a readonly field has no setter, so this would throw
    /// NullReferenceException.
    /// </summary>
    public override void Read(object target, ref Utf8JsonReader reader) => set!(target, codec.Read(ref reader));

    public override void WriteValue(object source, JsonTextBuffer output) => codec.Write(get(source), output);
}
