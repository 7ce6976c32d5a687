// The compiled parts of Asio and Beast, built once here instead of inline in every user.
#include <boost/asio/impl/src.hpp>
#include <boost/beast/src.hpp>
