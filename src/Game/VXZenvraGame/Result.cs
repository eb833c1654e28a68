using System.Collections;
using System.Text;

namespace VXZenvraGame;

/// <summary>The outcome of one asynchronous operation of the operator service: a code (0 for success), its error text and the payload.</summary>
public sealed class Result<T>
{
    public int code;
    public string errorMessage;
    public T? data;

    public Result(int code, string? errorMessage, T? data)
    {
        this.code = code;
        this.errorMessage = errorMessage ?? "";
        this.data = data;
    }

    public bool IsSuccess => code == Constants.SUCCESS;
    public int Code => code;
    public string ErrorMessage => errorMessage;
    public T? Data => data;

    public static Result<T> Success(T? data) => new(Constants.SUCCESS, "", data);

    public static Result<T> Error(int code, string? messsage) => new(code, messsage, default);

    public override string ToString()
    {
        if (!IsSuccess) return "Result [FAIL code: " + code + ", errorMessage: " + errorMessage + "]";
        return "Result [SUCCESS data: " + PayloadText() + "]";
    }

    private string PayloadText()
    {
        if (data is null) return "null";
        // A string is a list of characters to the type system, but its own text here.
        if (data is string text || data is not IEnumerable items) return data.ToString() ?? "null";
        var joined = new StringBuilder();
        foreach (var item in items) joined.Append(item?.ToString() ?? "null").Append(", ");
        if (joined.Length > 2) joined.Length -= 2;
        return joined.ToString();
    }
}
