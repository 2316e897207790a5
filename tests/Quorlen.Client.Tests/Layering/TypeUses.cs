/*
 * Collects the types that a compiled type depends on by reading its metadata and walking the IL of
 * its methods. Of gathers base, interfaces and member signatures, and hands each method or
 * constructor to AddBody, which decodes instructions and resolves the tokens they carry. Both feed
 * Add, which reduces a type to plain outermost definitions before storing it. The set may
 * therefore hold the type itself and types from any assembly, so callers filter.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Quorlen.Client.Tests.Layering;

/// <summary>
/// Which types a compiled type uses: its base, interfaces, fields, signatures, and every type, method and
/// field named in its method bodies, with compiler-made nested types (closures, iterators) counted for the
/// type that wrote them. Constants are folded in by the compiler and so use nothing.
/// </summary>
public static class TypeUses
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Opcodes keyed by their encoded value, read from the runtime's own table, so that AddBody can
    /// learn the operand kind of each instruction.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The outermost type that <paramref name="type"/> is written in.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }
        return type;
    }

    /// <summary>
    /// Covers the members declared on this type alone. Nested types are not visited, so a caller
    /// has to pass them in separately and use Outermost to name the type they belong to.
    /// </summary>
    public static IEnumerable<Type> Of(Type type)
    {
        var uses = new HashSet<Type>();
        Add(uses, type.BaseType);
        foreach (Type i in type.GetInterfaces())
        {
            Add(uses, i);
        }
        foreach (FieldInfo f in type.GetFields(Declared))
        {
            Add(uses, f.FieldType);
        }
        foreach (PropertyInfo p in type.GetProperties(Declared))
        {
            Add(uses, p.PropertyType);
        }
        foreach (EventInfo e in type.GetEvents(Declared))
        {
            Add(uses, e.EventHandlerType);
        }
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo method)
            {
                Add(uses, method.ReturnType);
            }
            foreach (ParameterInfo p in m.GetParameters())
            {
                Add(uses, p.ParameterType);
            }
            AddBody(uses, m);
        }
        return uses;
    }

    private static void Add(HashSet<Type> uses, Type? type)
    {
        if (type is null)
        {
            return;
        }
        // Arrays, by-ref types and pointers count as their element type.
        if (type.HasElementType)
        {
            Add(uses, type.GetElementType());
            return;
        }
        if (type.IsGenericParameter)
        {
            return;
        }
        // A constructed type counts as its arguments plus its definition: List<Foo[]> adds Foo and
        // List<>. Type parameters have already returned above, so an open generic adds just its
        // definition.
        if (type.IsGenericType)
        {
            foreach (Type argument in type.GetGenericArguments())
            {
                Add(uses, argument);
            }
            type = type.GetGenericTypeDefinition();
        }
        uses.Add(Outermost(type));
    }

    private static void AddBody(HashSet<Type> uses, MethodBase method)
    {
        // Abstract and extern methods have no IL body and add nothing here.
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            return;
        }
        Module module = method.Module;
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // An opcode is one byte, or two when the first is 0xFE. The bytes FE 01 become the
            // short 0xFE01, which is negative, as are the matching keys in the table.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    MemberInfo? member = module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                    // A token naming a type counts as that type; one naming a method or field
                    // counts as the type that declares it.
                    Add(uses, member as Type ?? member?.DeclaringType);
                    if (member is FieldInfo field)
                    {
                        Add(uses, field.FieldType);
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then that many four-byte targets, so three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Operand length in bytes. It has to be exact, because one wrong size makes the walk read
    /// operand bytes as opcodes from there on. Four covers the rest, such as long branches, 32-bit
    /// integers, strings and short floats.
    /// </summary>
    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
