/*
 * Builds a GameEvent whose name is fixed to "transaction"; the caller's own name becomes the
 * parameter "transactionName". The constructor demands the four parts such an event starts with,
 * and the fluent setters add the optional store details through Set.
 */
namespace CorvaneDL;

/// <summary>The event "transaction": what was received and spent, with the store's receipt.</summary>
public class Transaction<T> : GameEvent<T> where T : Transaction<T>
{
    public Transaction(string name, string type, Params productsReceived, Params productsSpent) : base("transaction")
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Name cannot be null or empty", nameof(name));
        if (string.IsNullOrEmpty(type))
            throw new ArgumentException("Type cannot be null or empty", nameof(type));
        // Only null is refused: a side with nothing received or spent still needs a Params object,
        // which may be empty.
        if (productsReceived is null)
            throw new ArgumentException("Products received cannot be null", nameof(productsReceived));
        if (productsSpent is null)
            throw new ArgumentException("Products spent cannot be null", nameof(productsSpent));
        AddParam("transactionName", name);
        AddParam("transactionType", type);
        AddParam("productsReceived", productsReceived);
        AddParam("productsSpent", productsSpent);
    }

    public T SetTransactionId(string transactionId) => Set("transactionID", transactionId, "transactionId cannot be null or empty");

    public T SetReceipt(string receipt) => Set("transactionReceipt", receipt, "receipt cannot be null or empty");

    public T SetReceiptSignature(string receiptSignature) => Set("transactionReceiptSignature", receiptSignature, "receipt signature cannot be null or empty");

    public T SetServer(string server) => Set("transactionServer", server, "server cannot be null or empty");

    public T SetTransactorId(string transactorId) => Set("transactorID", transactorId, "transactorId cannot be null or empty");

    public T SetProductId(string productId) => Set("productID", productId, "productId cannot be null or empty");

    /// <summary>
    /// Rejects null and empty text before anything is stored. The key doubles as the parameter name
    /// in the exception, so a bad transactionId is reported as "transactionID". Calling a setter
    /// again replaces the earlier value.
    /// </summary>
    private T Set(string key, string value, string message)
    {
        if (string.IsNullOrEmpty(value))
            throw new ArgumentException(message, key);
        return AddParam(key, value);
    }
}

public sealed class TransactionCDL(string name, string type, Params productsReceived, Params productsSpent)
    : Transaction<TransactionCDL>(name, type, productsReceived, productsSpent);
