/*
 * Carries the JSON exchanged between the debugger and an editor, as records plus the serializer
 * context that knows them. DebugServer's reader turns each incoming message into a DapRequest,
 * whose Arguments stay raw JSON because their shape depends on the command. Answers and events
 * leave as DapResponse and DapEvent. Their Body is declared as object, so the serializer looks up
 * its runtime type in DapJsonContext; a body type without an entry there fails when it is sent,
 * not at compile time. Property names are the wire names in camelCase, so renaming one changes the
 * protocol.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tether.Debugging;

// The Debug Adapter Protocol's messages, as much of them as this debugger speaks. Field names are the
// protocol's (camelCase on the wire through the context's naming policy).

internal sealed record DapRequest(int Seq, string Type, string? Command, JsonElement? Arguments);

/// <summary>
/// Seq is the server's own running number, while RequestSeq repeats the Seq of the request being
/// answered. RequestSeq needs its explicit name because the camelCase policy would write
/// requestSeq.
/// </summary>
internal sealed record DapResponse(int Seq, [property: JsonPropertyName("request_seq")] int RequestSeq, bool Success, string Command, string? Message, object? Body)
{
    /// <summary>
    /// Computed and without a setter, yet still serialized, so each response carries
    /// "type":"response".
    /// </summary>
    public string Type => "response";
}

internal sealed record DapEvent(int Seq, string Event, object? Body)
{
    public string Type => "event";
}

/// <summary>
/// Travels both ways: SetBreakpoints reads Path from the editor, and breakpoint and output messages
/// send the file name with the full path.
/// </summary>
internal sealed record DapSource(string? Name, string? Path);

/// <summary>
/// A request that omits Line yields 0, since the record's constructor then gets the default value.
/// </summary>
internal sealed record SourceBreakpoint(int Line, string? Condition, string? HitCondition, string? LogMessage);

/// <summary>
/// Breakpoints is null when the request leaves it out; SetBreakpoints treats that like an empty
/// list and clears the file.
/// </summary>
internal sealed record SetBreakpointsArguments(DapSource Source, SourceBreakpoint[]? Breakpoints);

internal sealed record SetExceptionBreakpointsArguments(string[]? Filters);

internal sealed record ThreadArguments(int ThreadId);

internal sealed record StackTraceArguments(int ThreadId, int? StartFrame, int? Levels);

internal sealed record ScopesArguments(int FrameId);

internal sealed record VariablesArguments(int VariablesReference, string? Filter, int? Start, int? Count);

internal sealed record EvaluateArguments(string Expression, int? FrameId, string? Context);

internal sealed record SetVariableArguments(int VariablesReference, string Name, string Value);

internal sealed record ExceptionBreakpointsFilter(string Filter, string Label, bool Default);

internal sealed record Capabilities(
    bool SupportsConfigurationDoneRequest,
    bool SupportsConditionalBreakpoints,
    bool SupportsHitConditionalBreakpoints,
    bool SupportsLogPoints,
    bool SupportsEvaluateForHovers,
    bool SupportsSetVariable,
    bool SupportsTerminateRequest,
    ExceptionBreakpointsFilter[] ExceptionBreakpointFilters);

/// <summary>
/// Line is the line after any move, not necessarily the requested one; a null Message is left out
/// of the JSON.
/// </summary>
internal sealed record Breakpoint(int Id, bool Verified, int? Line, string? Message, DapSource? Source);

internal sealed record BreakpointsBody(Breakpoint[] Breakpoints);

internal sealed record DapThread(int Id, string Name);

internal sealed record ThreadsBody(DapThread[] Threads);

internal sealed record StackFrame(int Id, string Name, DapSource? Source, int Line, int Column, string? PresentationHint);

internal sealed record StackTraceBody(StackFrame[] StackFrames, int TotalFrames);

internal sealed record Scope(string Name, int VariablesReference, bool Expensive, string? PresentationHint, int? NamedVariables);

internal sealed record ScopesBody(Scope[] Scopes);

internal sealed record Variable(string Name, string Value, string? Type, int VariablesReference, int? NamedVariables, int? IndexedVariables);

internal sealed record VariablesBody(Variable[] Variables);

internal sealed record EvaluateBody(string Result, string? Type, int VariablesReference, int? NamedVariables, int? IndexedVariables);

internal sealed record SetVariableBody(string Value, string? Type, int VariablesReference);

internal sealed record ContinueBody(bool AllThreadsContinued);

/// <summary>
/// HitBreakpointIds is null, and so absent from the JSON, when a stop names no breakpoint.
/// </summary>
internal sealed record StoppedBody(string Reason, string? Description, int ThreadId, string? Text, bool AllThreadsStopped, int[]? HitBreakpointIds);

internal sealed record ContinuedBody(int ThreadId, bool AllThreadsContinued);

/// <summary>
/// Output is sent exactly as given, so the sender adds the line break itself.
/// </summary>
internal sealed record OutputBody(string Category, string Output, DapSource? Source, int? Line);

internal sealed record BreakpointEventBody(string Reason, Breakpoint Breakpoint);

/// <summary>
/// Serializes as {}, for a body that must be an object but has nothing to say; a null body would be
/// left out altogether.
/// </summary>
internal sealed record EmptyBody;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(DapRequest))]
[JsonSerializable(typeof(DapResponse))]
[JsonSerializable(typeof(DapEvent))]
[JsonSerializable(typeof(SetBreakpointsArguments))]
[JsonSerializable(typeof(SetExceptionBreakpointsArguments))]
[JsonSerializable(typeof(ThreadArguments))]
[JsonSerializable(typeof(StackTraceArguments))]
[JsonSerializable(typeof(ScopesArguments))]
[JsonSerializable(typeof(VariablesArguments))]
[JsonSerializable(typeof(EvaluateArguments))]
[JsonSerializable(typeof(SetVariableArguments))]
[JsonSerializable(typeof(Capabilities))]
[JsonSerializable(typeof(BreakpointsBody))]
[JsonSerializable(typeof(ThreadsBody))]
[JsonSerializable(typeof(StackTraceBody))]
[JsonSerializable(typeof(ScopesBody))]
[JsonSerializable(typeof(VariablesBody))]
[JsonSerializable(typeof(EvaluateBody))]
[JsonSerializable(typeof(SetVariableBody))]
[JsonSerializable(typeof(ContinueBody))]
[JsonSerializable(typeof(StoppedBody))]
[JsonSerializable(typeof(ContinuedBody))]
[JsonSerializable(typeof(OutputBody))]
[JsonSerializable(typeof(BreakpointEventBody))]
[JsonSerializable(typeof(EmptyBody))]
internal sealed partial class DapJsonContext : JsonSerializerContext;
