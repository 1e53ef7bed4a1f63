using System.Runtime.CompilerServices;

// The tests and benchmarks drive the scheduler through its package-internal hooks (catalogue reader, loader states).
[assembly: InternalsVisibleTo("OrvAsset.Tests")]
[assembly: InternalsVisibleTo("OrvAsset.Benchmarks")]
