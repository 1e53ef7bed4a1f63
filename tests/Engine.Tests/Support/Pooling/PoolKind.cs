using System;
using System.Collections.Generic;
using Orv.Engine.Pooling;

namespace Orv.Engine.Tests.Pooling;

// One of the three pools seen through the same few operations, so each pool behaviour is one theory over every
// kind. The element type picks the pool instance: a type private to one test keeps that test's pool to itself.
internal sealed class PoolKind
{
    public const string List = "list";
    public const string HashSet = "hash set";
    public const string Dictionary = "dictionary";

    private readonly Func<object> _get;
    private readonly Action<object> _release;
    private readonly Action<object> _fill;
    private readonly Func<object, int> _count;

    private PoolKind(Func<object> get, Action<object> release, Action<object> fill, Func<object, int> count)
    {
        _get = get;
        _release = release;
        _fill = fill;
        _count = count;
    }

    public static TheoryData<string> All => [List, HashSet, Dictionary];

    public static PoolKind Of<TElement>(string kind) => kind switch
    {
        List => new PoolKind(
            static () => ListPool<TElement>.Get(),
            static c => ListPool<TElement>.Release((List<TElement>)c),
            static c => ((List<TElement>)c).Add(default!),
            static c => ((List<TElement>)c).Count),
        HashSet => new PoolKind(
            static () => HashSetPool<TElement>.Get(),
            static c => HashSetPool<TElement>.Release((HashSet<TElement>)c),
            static c => ((HashSet<TElement>)c).Add(default!),
            static c => ((HashSet<TElement>)c).Count),
        Dictionary => new PoolKind(
            static () => DictionaryPool<string, TElement>.Get(),
            static c => DictionaryPool<string, TElement>.Release((Dictionary<string, TElement>)c),
            static c => ((Dictionary<string, TElement>)c)["a"] = default!,
            static c => ((Dictionary<string, TElement>)c).Count),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a pool kind"),
    };

    public object Get() => _get();

    public void Release(object collection) => _release(collection);

    // One element, so an emptied collection can be told from one handed out as it was given back.
    public void Fill(object collection) => _fill(collection);

    public int Count(object collection) => _count(collection);
}
