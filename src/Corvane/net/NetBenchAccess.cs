using System.Runtime.CompilerServices;

// The benchmarks time the session cipher and drive the manager's pump with their own callbacks.
[assembly: InternalsVisibleTo("Corvane.Bench")]
