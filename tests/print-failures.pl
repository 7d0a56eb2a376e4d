#!/usr/bin/perl
# Prints each failed test of the given .trx result files: its name, its message and the first
# frame of its stack trace in this repository's code. A long message (a window test adds the
# program's whole log) keeps its head and its tail, where the cause and the last lines are.
use strict;
use warnings;

my $head = 15;
my $tail = 35;

sub unescape {
    my ($text) = @_;
    $text =~ s/&lt;/</g;
    $text =~ s/&gt;/>/g;
    $text =~ s/&quot;/"/g;
    $text =~ s/&apos;/'/g;
    $text =~ s/&#x([0-9A-Fa-f]+);/chr(hex($1))/ge;
    $text =~ s/&#([0-9]+);/chr($1)/ge;
    $text =~ s/&amp;/&/g;
    return $text;
}

for my $file (@ARGV) {
    open(my $in, '<:encoding(UTF-8)', $file) or next;
    local $/;
    my $trx = <$in>;
    close($in);
    while ($trx =~ /<UnitTestResult\s[^>]*?testName="([^"]*)"[^>]*?outcome="Failed"[^>]*>(.*?)<\/UnitTestResult>/sg) {
        my ($name, $body) = (unescape($1), $2);
        my $message = $body =~ /<Message>(.*?)<\/Message>/s ? unescape($1) : '(no message)';
        my $stack = $body =~ /<StackTrace>(.*?)<\/StackTrace>/s ? unescape($1) : '';
        my @lines = split /\n/, $message;
        if (@lines > $head + $tail) {
            my $left_out = @lines - $head - $tail;
            splice(@lines, $head, $left_out, "    ... $left_out lines left out: the whole message is in $file ...");
        }
        binmode(STDOUT, ':encoding(UTF-8)');
        print "\nFAILED $name\n";
        print "  $_\n" for @lines;
        if ($stack =~ /^\s*(at .* in \S+:line \d+)$/m) {
            print "  $1\n";
        }
    }
}
